namespace Engine.Assets;

/// <summary>One row of a bundle table: where an asset's payload lies and how to check it.</summary>
public readonly record struct BundleEntry(string Path, AssetKind Kind, long Offset, long Length, ulong Checksum)
{
    /// <summary>The file-name part of the path (extension kept), the name an asset is usually asked by.</summary>
    public string FileName => AssetPath.GetFileName(Path);
}
