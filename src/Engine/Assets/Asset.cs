using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// Base of every object read from a bundle or the built-in resources. When its bundle is
/// closed the asset becomes inert: its data is dropped and members that need it throw
/// <see cref="AssetUnloadedException"/>.
/// </summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>For types made by deserialisers; the reader sets the name afterwards.</summary>
    protected Asset() => Name = "";

    /// <summary>The asset's file name without extension.</summary>
    [JsonIgnore]
    public string Name { get; internal set; }

    /// <summary>The path the asset is stored under; empty for assets made at run time.</summary>
    [JsonIgnore]
    public string Path { get; internal set; } = "";

    /// <summary>The bundle the asset was read from, or null.</summary>
    [JsonIgnore]
    public AssetBundle? Bundle { get; internal set; }

    [JsonIgnore]
    public bool IsUnloaded { get; private set; }

    /// <summary>Raised on the main thread when the asset becomes inert, so owners of GPU or audio objects can free them.</summary>
    public event Action<Asset>? Unloaded;

    /// <summary>False for null and for unloaded assets.</summary>
    public static bool IsAlive(Asset? asset) => asset is not null && !asset.IsUnloaded;

    /// <summary>Makes the asset inert; called when its bundle closes or by its owner.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        ReleaseData();
        var handlers = Unloaded;
        Unloaded = null;
        handlers?.Invoke(this);
    }

    /// <summary>Resolves references to other assets; runs on the main thread after decoding.</summary>
    internal virtual void ResolveReferences(AssetResolver resolver) { }

    /// <summary>Drops the decoded data.</summary>
    protected virtual void ReleaseData() { }

    protected void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new AssetUnloadedException(Name);
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";

    internal static string NameFromPath(string path)
    {
        string fileName = AssetPath.GetFileName(path);
        int dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }
}
