using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>A script bundle of the engine's bundle format: every script is a text asset.</summary>
public sealed class AssetBundleScripts(AssetBundle bundle) : IScriptBundle
{
    public string Name => bundle.Name;

    /// <summary>The script's bytes, copied out; the text asset is unloaded at once (a later read decodes it again).</summary>
    public byte[]? ReadAsset(string assetName)
    {
        if (bundle.IsUnloaded || !bundle.Contains(assetName))
            return null;
        TextAsset? asset = bundle.LoadAsset<TextAsset>(assetName);
        if (!EngineObject.IsAlive(asset))
            return null;
        byte[] bytes = asset!.Bytes.ToArray();
        asset.Unload();
        return bytes;
    }
}
