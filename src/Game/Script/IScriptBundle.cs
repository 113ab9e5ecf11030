namespace Veltrane.GameFramework;

/// <summary>A loaded script bundle as the script loader reads it: one asset per script.</summary>
public interface IScriptBundle
{
    string Name { get; }

    /// <summary>A copy of the bytes of the asset of that name ("ui_main.bytes"), or null when the bundle has none.</summary>
    byte[]? ReadAsset(string assetName);
}
