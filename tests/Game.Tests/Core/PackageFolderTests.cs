/*
 * Checks how files are reached in the package folder and outside it. FileHelper sends a path below
 * Application.PackageFolder to the helper held in AndroidHelper.FileHelper, with the folder prefix
 * cut off, and treats other paths as plain files. One test records those calls with a fake;
 * another runs PackageFolderFileHelper on real folders, including paths and links that lead out.
 * The rest cover full paths, log file names and the PathHelper folders. The tests make a
 * CoreEngine first, which supplies the folders, and share the Engine collection because the
 * helpers are static.
 */
using System.Text.RegularExpressions;
using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class PackageFolderTests
{
    /// <summary>
    /// Notes the exact arguments of the existence, load and copy calls and answers success without
    /// touching the disk.
    /// </summary>
    private sealed class FakePackage : IPackageFileHelper
    {
        public List<string> Calls { get; } = new();

        public bool IsAssetExist(string path)
        {
            Calls.Add($"exist {path}");
            return true;
        }

        public byte[]? LoadFile(string path)
        {
            Calls.Add($"load {path}");
            return [9];
        }

        public bool CopyFileTo(string path, string destination)
        {
            Calls.Add($"copy {path} {destination}");
            return true;
        }

        public string GetObbPath() => "obb";
    }

    [Fact]
    public void PackagePathsGoToThePackageHelperWithTheirRelativePath()
    {
        using var engine = new CoreEngine();
        var fake = new FakePackage();
        AndroidHelper.FileHelper = fake;
        string inside = Application.PackageFolder + "/data/ui/a.bundle";

        Assert.True(FileHelper.IsFileExist(inside));
        // The byte 9 comes only from the fake, so reading it proves that the disk was not used.
        Assert.Equal([9], FileHelper.ReadBytesFromFile(inside));
        string copy = Path.Combine(engine.DataFolder, "world", "t.bytes");
        Assert.True(FileHelper.CopyAssetsFileTo(inside, copy));
        // The fake copies nothing, so this folder must have been made by CopyAssetsFileTo itself.
        Assert.True(Directory.Exists(Path.GetDirectoryName(copy)));
        Assert.Equal(["exist data/ui/a.bundle", "load data/ui/a.bundle", $"copy data/ui/a.bundle {copy}"], fake.Calls);

        Assert.False(FileHelper.IsFileExist(Path.Combine(engine.DataFolder, "none")));
        // Still three calls: a path outside the package folder never asks the helper.
        Assert.Equal(3, fake.Calls.Count);
    }

    [Fact]
    public void GetFullPath_PrefixesLocalFilesOnly()
    {
        using var engine = new CoreEngine();
        string inside = Application.PackageFolder + "/a.txt";
        Assert.Equal(inside, FileHelper.GetFullPath(inside));
        Assert.Equal("file:////data/x.bin", FileHelper.GetFullPath("/data/x.bin"));
    }

    [Fact]
    public void TheDesktopPackageReadsItsFolderAndNothingOutsideIt()
    {
        using var engine = new CoreEngine();
        using var outside = new TempFolder();
        string secret = outside.Write("secret.txt", "secret");
        Directory.CreateDirectory(Path.Combine(engine.PackageFolder, "sub"));
        File.WriteAllText(Path.Combine(engine.PackageFolder, "sub", "a.txt"), "packaged");
        // The link's name lies inside the package but its target does not, so a check of the path
        // text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(engine.PackageFolder, "leak.txt"), secret);
        var package = new PackageFolderFileHelper(engine.PackageFolder);

        Assert.True(package.IsAssetExist("sub/a.txt"));
        Assert.Equal("packaged"u8.ToArray(), package.LoadFile("sub/a.txt"));
        Assert.False(package.IsAssetExist("sub/none.txt"));
        // Three ways out are tried: parent steps, an absolute path and the link. They answer null,
        // just as a missing file does, and throw nothing.
        Assert.Null(package.LoadFile("../" + Path.GetFileName(engine.DataFolder) + "/x"));
        Assert.Null(package.LoadFile(secret));
        Assert.Null(package.LoadFile("leak.txt"));
        string copy = Path.Combine(engine.DataFolder, "copy.txt");
        Assert.True(package.CopyFileTo("sub/a.txt", copy));
        Assert.Equal("packaged", File.ReadAllText(copy));
        Assert.False(package.CopyFileTo("none", copy));
    }

    /// <summary>
    /// The title loses its slashes but keeps its dots, so ../../etc/x becomes ....etcx within
    /// brackets. A title of dots alone counts as empty, and the bracketed part is left out.
    /// </summary>
    [Theory]
    [InlineData("", @"^\d{8}_\d{6}\.txt$")]
    [InlineData("boot", @"^\d{8}_\d{6}_\[boot\]\.txt$")]
    [InlineData("../../etc/x", @"^\d{8}_\d{6}_\[\.\.\.\.etcx\]\.txt$")]
    [InlineData("..", @"^\d{8}_\d{6}\.txt$")]
    public void WriteLog_NamesTheFileByTimeAndASafeTitle(string title, string pattern)
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        FileHelper.WriteLog(title, "content");

        string file = Assert.Single(Directory.GetFiles(FileHelper.LogPath));
        Assert.Matches(new Regex(pattern), Path.GetFileName(file));
        Assert.Equal("content", File.ReadAllText(file));
        // The file name holds the time of writing, so it is taken from the disk and not computed
        // here.
        Assert.Contains($"WriteLog:{FileHelper.LogPath}/{Path.GetFileName(file)}", log.Messages);
        Assert.Equal(Application.DataFolder + "/Logs", FileHelper.LogPath);
    }

    [Fact]
    public void PathHelperFolders()
    {
        using var engine = new CoreEngine();
        Assert.EndsWith("/cache", PathHelper.CachePath, StringComparison.Ordinal);
        Assert.EndsWith("/Data", PathHelper.DataFullPath, StringComparison.Ordinal);
    }
}
