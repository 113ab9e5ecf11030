namespace Engine.Platform;

/// <summary>
/// Access to the files of the read-only package folder, which on a device live inside the installed package
/// and cannot be opened with plain file calls. Paths are relative to the package root.
/// </summary>
public interface IPackageFileHelper
{
    bool IsAssetExist(string path);

    /// <summary>The file's bytes, or null when it is missing or the path leaves the package.</summary>
    byte[]? LoadFile(string path);

    /// <summary>Copies a packaged file to a plain file at <paramref name="destination"/>.</summary>
    bool CopyFileTo(string path, string destination);

    /// <summary>The folder of the app's expansion files.</summary>
    string GetObbPath();
}
