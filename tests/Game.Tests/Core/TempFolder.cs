/*
 * Gives a test its own root for files, with Combine building paths below it and Write creating
 * missing parent folders first.
 */
namespace Veltrane.GameFramework.Tests.Core;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("veltrane-core-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// The Path property hides the class of the same name here, hence the full System.IO.Path.
    /// </summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string relative, string content)
    {
        string full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return full;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still open, is swallowed so that clean-up can't fail
        // a test; other exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
