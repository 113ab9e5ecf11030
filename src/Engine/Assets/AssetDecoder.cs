namespace Engine.Assets;

/// <summary>
/// Turns a checked payload into its asset object. Pure and thread-safe, so asynchronous reads
/// run it on a worker; references to other assets are resolved afterwards on the main thread.
/// </summary>
internal static class AssetDecoder
{
    /// <summary>The asset type every entry of a kind decodes to (or derives from).</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(TextureAsset),
        AssetKind.Sprite => typeof(SpriteAsset),
        AssetKind.DataAsset => typeof(DataAsset),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Material => typeof(MaterialAsset),
        AssetKind.Shader => typeof(ShaderAsset),
        AssetKind.ShaderVariants => typeof(ShaderVariantCollection),
        AssetKind.AudioClip => typeof(AudioClipAsset),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.AnimationClip => typeof(Animation.AnimationClip),
        AssetKind.Skeleton => typeof(Animation.SkeletonData),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>Whether an entry of <paramref name="kind"/> can answer a request for <paramref name="requested"/>.</summary>
    public static bool CanAnswer(AssetKind kind, Type requested)
    {
        var produced = TypeOf(kind);
        return requested.IsAssignableFrom(produced) || produced.IsAssignableFrom(requested);
    }

    /// <summary>The asset of a payload; whatever fault a decoder meets in the data is raised as a <see cref="BundleFormatException"/>.</summary>
    public static Asset Decode(in BundleEntry entry, byte[] payload)
    {
        try
        {
            Asset asset = DecodeKind(entry, payload);
            asset.Path = entry.Path;
            return asset;
        }
        catch (Exception e) when (e is not BundleFormatException)
        {
            throw new BundleFormatException($"asset \"{entry.Path}\" does not decode ({e.Message}).", e);
        }
    }

    private static Asset DecodeKind(in BundleEntry entry, byte[] payload)
    {
        string name = Asset.NameFromPath(entry.Path);
        string path = entry.Path;
        return entry.Kind switch
        {
            AssetKind.Text => new TextAsset(name, payload),
            AssetKind.Texture => TextureAsset.FromImage(name, payload, out string error)
                ?? throw new BundleFormatException($"texture \"{entry.Path}\": {error}."),
            AssetKind.Sprite => SpriteAsset.Decode(name, payload),
            AssetKind.DataAsset => DataAsset.Decode(name, payload),
            AssetKind.Template => TemplateAsset.Decode(path, payload),
            AssetKind.Scene => SceneAsset.Decode(path, payload),
            AssetKind.Material => MaterialAsset.Decode(name, payload),
            AssetKind.Shader => ShaderAsset.Decode(name, payload),
            AssetKind.ShaderVariants => ShaderVariantCollection.Decode(name, payload),
            AssetKind.AudioClip => new AudioClipAsset(name, Extension(entry.Path), payload),
            AssetKind.Font => new FontAsset(name, payload),
            AssetKind.Manifest => BundleManifest.Decode(name, payload),
            AssetKind.AnimationClip => Animation.AnimationClip.Parse(name, payload),
            AssetKind.Skeleton => Animation.SkeletonData.Parse(name, payload),
            _ => throw new BundleFormatException($"asset \"{entry.Path}\" has unknown kind {entry.Kind}."),
        };
    }

    private static string Extension(string path)
    {
        string fileName = AssetPath.GetFileName(path);
        int dot = fileName.LastIndexOf('.');
        return dot < 0 ? "" : fileName[(dot + 1)..];
    }
}
