/*
 * Checks PathConfinement, which decides whether a path stays inside allowed folders. TryCombine
 * joins a relative name to one root and hands back the full path; IsConfined judges a finished
 * full path against several roots. Both follow links as well as reading the text, so the tests
 * create real folders and links. The second class checks the root lists used with a running
 * engine, and so joins the Engine collection.
 */
namespace Veltrane.GameFramework.Tests.Core;

public class PathConfinementTests
{
    /// <summary>
    /// A parent step is refused even where the result would stay inside, as in sub/../a.txt.
    /// Backslashes count as separators, and a drive letter makes a name absolute. An empty name and
    /// a single dot mean the root itself, which is not a name inside it.
    /// </summary>
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("sub/dir/a.txt", true)]
    [InlineData("sub\\a.txt", true)]
    [InlineData("./a.txt", true)]
    [InlineData("..", false)]
    [InlineData("../evil.txt", false)]
    [InlineData("sub/../../evil.txt", false)]
    [InlineData("sub/../a.txt", false)]
    [InlineData("/abs.txt", false)]
    [InlineData("\\abs.txt", false)]
    [InlineData("C:/abs.txt", false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    public void TryCombine_KeepsNamesInsideTheRoot(string relative, bool allowed)
    {
        using var root = new TempFolder();
        Assert.Equal(allowed, PathConfinement.TryCombine(root.Path, relative, out string full));
        // The separator belongs in the prefix: without it, root /tmp/a would also match /tmp/ab/x.
        if (allowed)
            Assert.StartsWith(root.Path + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
        else
            Assert.Equal(string.Empty, full);
    }

    [Fact]
    public void LinksThatLeadOutAreRefusedAndLinksInsideAreAccepted()
    {
        using var root = new TempFolder();
        using var outside = new TempFolder();
        Directory.CreateDirectory(root.Combine("real"));
        Directory.CreateSymbolicLink(root.Combine("out"), outside.Path);
        Directory.CreateSymbolicLink(root.Combine("in"), root.Combine("real"));
        File.CreateSymbolicLink(root.Combine("file-out"), outside.Write("secret.txt", "s"));

        Assert.False(PathConfinement.TryCombine(root.Path, "out/secret.txt", out _));
        Assert.False(PathConfinement.TryCombine(root.Path, "file-out", out _));
        // The file need not exist yet; what counts is that the link before it leads to a folder
        // inside the root.
        Assert.True(PathConfinement.TryCombine(root.Path, "in/new.txt", out _));
        Assert.False(PathConfinement.IsConfined(root.Combine("out", "secret.txt"), [root.Path]));
    }

    [Fact]
    public void IsConfined_AcceptsFullPathsUnderAnyAllowedRoot()
    {
        using var data = new TempFolder();
        using var cache = new TempFolder();
        string[] roots = [data.Path, cache.Path];
        Assert.True(PathConfinement.IsConfined(cache.Combine("x", "y.bin"), roots));
        // The root itself is not under the root. The next path only begins with the same text and
        // is a different folder.
        Assert.False(PathConfinement.IsConfined(data.Path, roots));
        Assert.False(PathConfinement.IsConfined(data.Path + "-sibling/x", roots));
        Assert.False(PathConfinement.IsConfined(data.Combine("..", "x"), roots));
        Assert.False(PathConfinement.IsConfined("relative/x", roots));
        Assert.False(PathConfinement.IsConfined("/etc/passwd", roots));
    }
}

[Collection("Engine")]
public class PathConfinementRootsTests
{
    [Fact]
    public void WritesStayInTheDataFolderAndReadsMayAlsoUseThePackage()
    {
        using var engine = new CoreEngine();
        string data = Path.Combine(engine.DataFolder, "cache", "a.bin");
        string package = Path.Combine(engine.PackageFolder, "b.bin");
        Assert.True(PathConfinement.IsConfined(data, PathConfinement.WritableRoots));
        // Package files may be read but not written, so the same path fails here and passes
        // against ReadableRoots.
        Assert.False(PathConfinement.IsConfined(package, PathConfinement.WritableRoots));
        Assert.True(PathConfinement.IsConfined(package, PathConfinement.ReadableRoots));
        Assert.False(PathConfinement.IsConfined(Path.Combine(engine.Root, "elsewhere"), PathConfinement.ReadableRoots));
    }
}
