namespace Engine.Assets;

/// <summary>An asynchronous bundle open: the file is read and checked on a worker.</summary>
public sealed class BundleOpenRequest : AssetOperation
{
    internal BundleOpenRequest(string filePath, long offset)
    {
        FilePath = filePath;
        Start(() => BundleReader.Open(filePath, offset));
    }

    public string FilePath { get; }

    /// <summary>The open bundle once done; null when the open failed (see <see cref="AssetOperation.Error"/>).</summary>
    public AssetBundle? Bundle { get; private set; }

    private protected override void Apply(object? result)
    {
        if (result is BundleReader reader) Bundle = AssetBundle.Register(reader);
    }

    private protected override void Discard(object result) => ((BundleReader)result).Dispose();
}
