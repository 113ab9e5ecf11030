namespace Engine.Assets;

/// <summary>
/// Base of every object read from a bundle or the built-in resources. When its bundle is
/// closed the asset is destroyed: <see cref="Scene.EngineObject.IsAlive"/> answers false, its
/// data is dropped and members that need it throw <see cref="Scene.ObjectDestroyedException"/>.
/// </summary>
public abstract class Asset : Scene.EngineObject
{
    protected Asset(string name) : base(name) { }

    /// <summary>For types made by deserialisers; the reader names them afterwards.</summary>
    protected Asset() : base("") { }

    /// <summary>The path the asset is stored under; empty for assets made at run time.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The bundle the asset was read from, or null.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>Raised on the main thread when the asset becomes inert, so owners of GPU or audio objects can free them.</summary>
    public event Action<Asset>? Unloaded;

    /// <summary>Makes the asset inert; called when its bundle closes or when the asset is destroyed.</summary>
    public void Unload()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        ReleaseData();
        var handlers = Unloaded;
        Unloaded = null;
        // Most assets have no listener; the notice's context text is only made for those that do.
        if (handlers is not null) Listeners.Raise(handlers, this, $"unload notice of {this}");
    }

    internal override void DestroyNow() => Unload();

    /// <summary>Resolves references to other assets; runs on the main thread after decoding.</summary>
    internal virtual void ResolveReferences(AssetResolver resolver) { }

    /// <summary>Drops the decoded data.</summary>
    protected virtual void ReleaseData() { }

    internal static string NameFromPath(string path)
    {
        string fileName = AssetPath.GetFileName(path);
        int dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }
}
