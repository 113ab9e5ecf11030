namespace Engine.Assets;

/// <summary>
/// Finds the assets that another asset refers to by path: in the referring asset's own bundle
/// first, then in every other open bundle. A bundle's dependencies are opened before it, so a
/// reference into another bundle resolves once those are open.
/// </summary>
internal sealed class AssetResolver
{
    private readonly AssetBundle? m_home;
    private readonly string m_referrer;

    public AssetResolver(AssetBundle? home, string referrer)
    {
        m_home = home;
        m_referrer = referrer;
    }

    public Asset? Resolve(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var asset = m_home?.LoadAssetOrNull(path, type) ?? AssetBundle.FindInOpenBundles(path, type, m_home);
        if (asset is null) EngineLog.Warning($"\"{m_referrer}\" refers to \"{path}\" ({type.Name}), which no open bundle holds.");
        return asset;
    }
}
