using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>A script bundle of the engine's bundle format: every script is a text asset.</summary>
public sealed class AssetBundleScripts(AssetBundle bundle) : IScriptBundle
{
    public string Name => bundle.Name;

    /// <remarks>
    /// The bytes are copied out. The text asset stays cached with its bundle: the bundle answers an
    /// individually unloaded asset as destroyed from then on, and a restart reads "main" again.
    /// </remarks>
    public byte[]? ReadAsset(string assetName)
    {
        if (bundle.IsUnloaded || !bundle.Contains(assetName))
            return null;
        TextAsset? asset = bundle.LoadAsset<TextAsset>(assetName);
        return EngineObject.IsAlive(asset) ? asset!.Bytes.ToArray() : null;
    }
}
