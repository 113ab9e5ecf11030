/*
 * Runs the file helper against real temporary folders on Linux, covering saving, moving, copying,
 * deleting, listing and hashing. The largest part is a table of save cases: each entry prepares a
 * folder and returns the path to write and the file that must end up with the bytes. One theory
 * runs every entry through both overloads and compares mode, links and leftovers with the state
 * before the save. Other tests call the helper directly and inspect the disk afterwards, including
 * missing sources, existing targets and symbolic links.
 */
using System.Text;
using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class FileHelperTests
{
    [Fact]
    public void SaveTextToFile_CreatesTheFolderAndWritesUtf8WithoutBom()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("a", "b", "c.txt");
        FileHelper.SaveTextToFile("héllo", path);
        // GetBytes adds no byte order mark, so equality with the raw file proves that none was
        // written. The "é" takes two bytes, which makes six in all.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(path));
        Assert.Equal("héllo", FileHelper.ReadTextFromFile(path, "def"));
        Assert.Equal("def", FileHelper.ReadTextFromFile(folder.Combine("none"), "def"));
        // Exactly one file may remain, so a temporary file left by the save would fail here.
        Assert.Single(Directory.GetFiles(folder.Combine("a", "b")));
    }

    [Fact]
    public void SaveBytesToFile_ReplacesTheFileWhole()
    {
        using var folder = new TempFolder();
        // The old content is longer than the new two bytes; writing over it without truncating
        // would leave its tail behind.
        string path = folder.Write("f.bin", "old old old");
        FileHelper.SaveBytesToFile([1, 2], path);
        Assert.Equal([1, 2], FileHelper.ReadBytesFromFile(path));
        FileHelper.SaveBytesToFile(folder.Path, "g.bin", [3]);
        Assert.Equal([3], File.ReadAllBytes(folder.Combine("g.bin")));
        // A missing file reads as null, whereas the text reader above returns the default it was
        // given.
        Assert.Null(FileHelper.ReadBytesFromFile(folder.Combine("none")));
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
    }

    // Each case: the path to write (after arranging the folder) and the file that must then hold the bytes.
    private static readonly Dictionary<string, Func<TempFolder, (string Write, string Holder)>> AtomicCases = new()
    {
        ["new file"] = f => (f.Combine("new.bin"), f.Combine("new.bin")),
        ["0600 file"] = f => (WithMode(f.Write("secret", "old"), "600"), f.Combine("secret")),
        ["0664 file, past the umask"] = f => (WithMode(f.Write("shared", "old"), "664"), f.Combine("shared")),
        ["0755 file"] = f => (WithMode(f.Write("tool", "old"), "755"), f.Combine("tool")),
        ["absolute link"] = f => (Link(f.Combine("link"), WithMode(f.Write("real/target", "old"), "640")), f.Combine("real/target")),
        ["relative link"] = f =>
        {
            // The link below stores the relative text "real/target", which the system resolves
            // from the folder of the link and not from the working directory.
            f.Write("real/target", "old");
            return (Link(f.Combine("link"), "real/target"), f.Combine("real/target"));
        },
        ["chain of links"] = f => (Link(f.Combine("outer"), Link(f.Combine("inner"), f.Write("real/target", "old"))), f.Combine("real/target")),
        ["dangling link"] = f => (Link(f.Combine("link"), f.Combine("later.bin")), f.Combine("later.bin")),
        ["255-byte name"] = f => (f.Combine(new string('n', 255)), f.Combine(new string('n', 255))),
        ["255-byte name, existing"] = f => (f.Write(new string('e', 255), "old"), f.Combine(new string('e', 255))),
        ["255 bytes of two-byte letters"] = f => (f.Combine(new string('é', 127) + "x"), f.Combine(new string('é', 127) + "x")),
    };

    /// <summary>
    /// Runs every case through both overloads: 11 cases give 22 rows. The key is passed instead of
    /// the function so that the row stays serializable and readable.
    /// </summary>
    public static TheoryData<string, bool> AtomicWriteCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in AtomicCases.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    /// <summary>
    /// Saving must change the content and nothing else. A link stays a link and its target receives
    /// the bytes, even through a chain or when the target does not exist yet. Linux allows 255
    /// bytes in a file name, so a temporary name made by adding a suffix to the full name would be
    /// too long. The limit counts bytes, not characters: 127 two-byte letters plus "x" are 128
    /// characters but 255 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtomicWriteCases))]
    public void SaveBytesToFile_KeepsModeAndLinksAndWritesAnyValidName(string name, bool pathForm)
    {
        using var folder = new TempFolder();
        var (write, holder) = AtomicCases[name](folder);
        // Read before the save, because replacing the path by a rename would turn a link into a
        // plain file. LinkTarget is null for anything that is not a link.
        bool isLink = new FileInfo(write).LinkTarget is not null;
        // Null when there is no file yet, as for a new name or a dangling link; an existing file
        // has to keep this mode.
        UnixFileMode? mode = File.Exists(holder) ? File.GetUnixFileMode(holder) : null;
        // A file created the ordinary way shows the default mode under the current umask, which is
        // what a newly saved file must have.
        string reference = folder.Combine("reference");
        File.WriteAllBytes(reference, []);
        using var log = new LogCapture();

        // The folder overload gets the same path split in two, so both forms must behave alike.
        if (pathForm)
            FileHelper.SaveBytesToFile(Path.GetDirectoryName(write)!, Path.GetFileName(write), [7, 8, 9]);
        else
            FileHelper.SaveBytesToFile([7, 8, 9], write);

        // Checked before the content, so that a save which logged an error is reported as such and
        // not as a wrong file.
        Assert.DoesNotContain(log.Lines, l => l.Level >= Engine.LogLevel.Error);
        Assert.Equal([7, 8, 9], File.ReadAllBytes(holder));
        Assert.Equal(isLink, new FileInfo(write).LinkTarget is not null);
        Assert.Equal(mode ?? File.GetUnixFileMode(reference), File.GetUnixFileMode(holder));
        // Searches all subfolders, since a temporary file could be left beside the link or beside
        // its target.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories), p => p.EndsWith('~'));
    }

    private static string WithMode(string path, string octal)
    {
        // The text is read as octal: "640" is 6·64 + 4·8 = 416, read and write for the owner and
        // read for the group. Setting a mode explicitly is not limited by the umask, so "664"
        // really has group write.
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(octal, 8));
        return path;
    }

    // The target may be relative to the link's folder; the result is the link's path.
    private static string Link(string link, string target)
    {
        File.CreateSymbolicLink(link, target);
        // Returning the link lets calls nest: the path of the inner link becomes the target of the
        // outer one.
        return link;
    }

    [Fact]
    public void CreateDirectoryFromFile_OfABareNameDoesNothing()
    {
        using var folder = new TempFolder();
        string before = Environment.CurrentDirectory;
        FileHelper.CreateDirectoryFromFile("bare.txt");
        // Backslashes count as separators. Linux would otherwise take them as ordinary characters
        // of one file name, and the folder "x/y" would not be created.
        FileHelper.CreateDirectoryFromFile(folder.Combine("x") + "\\y\\z.txt");
        Assert.Equal(before, Environment.CurrentDirectory);
        Assert.True(Directory.Exists(folder.Combine("x") + "/y"));
    }

    /// <summary>
    /// Source and target are the same path, so deleting the target first would destroy the only
    /// copy.
    /// </summary>
    [Fact]
    public void MoveAndCopyOntoThemselvesLeaveTheFileAlone()
    {
        using var folder = new TempFolder();
        string path = folder.Write("f.txt", "keep");
        FileHelper.MoveFileTo(path, path);
        FileHelper.CopyFileTo(path, path);
        Assert.Equal("keep", File.ReadAllText(path));
    }

    [Fact]
    public void MoveFileTo_ReplacesTheTargetAndIgnoresAMissingSource()
    {
        using var folder = new TempFolder();
        string target = folder.Write("t.txt", "target");
        // A missing source must be noticed before the target is touched, or the target would be
        // lost with nothing to replace it.
        FileHelper.MoveFileTo(folder.Combine("missing"), target);
        Assert.Equal("target", File.ReadAllText(target));

        string source = folder.Write("s.txt", "source");
        FileHelper.MoveFileTo(source, target);
        Assert.Equal("source", File.ReadAllText(target));
        Assert.False(File.Exists(source));

        // The folder "deep" does not exist yet; the copy has to create it.
        FileHelper.CopyFileTo(target, folder.Combine("deep", "copy.txt"));
        Assert.Equal("source", File.ReadAllText(folder.Combine("deep", "copy.txt")));
    }

    [Fact]
    public void DeleteDirectory_RemovesLinksWithoutFollowingThem()
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        string precious = outside.Write("keep.txt", "precious");
        folder.Write("victim/a.txt", "a");
        // One link lies inside the deleted folder and the other is itself the path to delete. Both
        // point at a folder whose file must survive.
        Directory.CreateSymbolicLink(folder.Combine("victim", "link"), outside.Path);
        Directory.CreateSymbolicLink(folder.Combine("top-link"), outside.Path);

        FileHelper.DeleteDirectory(folder.Combine("victim"));
        FileHelper.DeleteDirectory(folder.Combine("top-link"));

        Assert.False(Directory.Exists(folder.Combine("victim")));
        Assert.False(Directory.Exists(folder.Combine("top-link")));
        Assert.True(File.Exists(precious));
    }

    [Fact]
    public void DeleteFolder_EmptiesButKeepsTheFolder()
    {
        using var folder = new TempFolder();
        // Nested empty folders and a read-only file are both things a simple loop over files could
        // leave behind.
        Directory.CreateDirectory(folder.Combine("outer", "mid", "inner"));
        string readOnly = folder.Write("outer/ro.txt", "r");
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        FileHelper.DeleteFolder(folder.Combine("outer"));
        Assert.True(Directory.Exists(folder.Combine("outer")));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Combine("outer")));
    }

    [Fact]
    public void RenameDirectory_RefusesAnExistingTarget()
    {
        using var folder = new TempFolder();
        folder.Write("a/x.txt", "x");
        folder.Write("b/y.txt", "y");
        // Refusal is a false result, not an exception, for an existing target as well as for a
        // missing source. Both folders stay as they were, which lets the third call move "a" to
        // the free name "c".
        Assert.False(FileHelper.RenameDirectory(folder.Combine("a"), folder.Combine("b")));
        Assert.False(FileHelper.RenameDirectory(folder.Combine("none"), folder.Combine("c")));
        Assert.True(File.Exists(folder.Combine("a", "x.txt")));
        Assert.True(FileHelper.RenameDirectory(folder.Combine("a"), folder.Combine("c")));
        Assert.True(File.Exists(folder.Combine("c", "x.txt")));
    }

    [Fact]
    public void ListingsFilterBySuffixWildcardAndRegex()
    {
        using var folder = new TempFolder();
        folder.Write("A.TXT", "1");
        folder.Write("b.bin", "22");
        folder.Write("sub/c.txt", "333");
        folder.Write("sub/deep/d.txt", "4444");

        // The suffix ignores case and the search goes into subfolders, so "A.TXT" and the deep
        // "d.txt" are both found.
        var all = FileHelper.GetAllChildFiles(folder.Path, ".txt");
        Assert.Equal(["A.TXT", "c.txt", "d.txt"], all.Select(Path.GetFileName));
        // The lengths are 1 + 2 + 3 + 4 = 10 bytes. A missing folder counts as 0, while a missing
        // file throws.
        Assert.Equal(10, FileHelper.GetDirectorySize(folder.Path));
        Assert.Equal(0, FileHelper.GetDirectorySize(folder.Combine("none")));
        Assert.Equal(2, FileHelper.GetFileSize(folder.Combine("b.bin")));
        Assert.Throws<FileNotFoundException>(() => FileHelper.GetFileSize(folder.Combine("none")));

        // An empty pattern matches everything, here the two files at the top.
        Assert.Equal(2, FileHelper.GetFiles(folder.Path, "", SearchOption.TopDirectoryOnly).Length);
        // Unlike the suffix filter, the wildcard respects case: "c.txt" and "d.txt" match, "A.TXT"
        // does not.
        Assert.Equal(2, FileHelper.GetFiles(folder.Path, "*.txt", SearchOption.AllDirectories).Length);
        Assert.Empty(FileHelper.GetFiles(folder.Combine("none"), "*", SearchOption.AllDirectories));
        // A pattern beginning with "^" is taken as a regular expression. It is tested against the
        // path relative to the searched folder, with "/" as separator and without regard to case.
        // The result is sorted here because the order is not part of the check.
        string[] matched = FileHelper.GetFiles(folder.Path, "^sub/.*\\.TXT$", SearchOption.AllDirectories);
        Assert.Equal([folder.Path + "/sub/c.txt", folder.Path + "/sub/deep/d.txt"], matched.Order());
        Assert.Equal(["sub"], FileHelper.GetDirectories(folder.Path, "^s", SearchOption.TopDirectoryOnly).Select(Path.GetFileName));
    }

    /// <summary>
    /// A pattern that cannot be parsed gives an empty result and an error line quoting it, so a
    /// caller sees no exception.
    /// </summary>
    [Fact]
    public void SearchWithRegex_LogsABadPatternAndAnswersNothing()
    {
        using var log = new LogCapture();
        Assert.Empty(FileHelper.SearchWithRegex("/root", ["/root/a"], "^(unclosed"));
        Assert.Contains(log.Lines, line => line.Level == Engine.LogLevel.Error && line.Message.Contains("^(unclosed", StringComparison.Ordinal));
    }

    [Fact]
    public void CopyDirectory_HonoursSuffixOverwriteAndFilter()
    {
        using var folder = new TempFolder();
        folder.Write("src/a.txt", "new");
        folder.Write("src/b.bin", "bin");
        folder.Write("src/skip/c.txt", "c");
        folder.Write("src/keep/d.TXT", "d");
        folder.Write("dst/a.txt", "old");

        // The predicate returns true for a path to leave out. With overwrite off the old "a.txt"
        // stays, and "d.TXT" still passes the suffix.
        FileHelper.CopyDirectory(folder.Combine("src"), folder.Combine("dst"), ".txt", overwrite: false, path => path.EndsWith("skip", StringComparison.Ordinal));
        Assert.Equal("old", File.ReadAllText(folder.Combine("dst", "a.txt")));
        Assert.False(File.Exists(folder.Combine("dst", "b.bin")));
        // The excluded folder must not even appear as an empty one.
        Assert.False(Directory.Exists(folder.Combine("dst", "skip")));
        Assert.True(File.Exists(folder.Combine("dst", "keep", "d.TXT")));

        // An empty suffix and a null predicate switch both filters off, so the same copy now
        // replaces the old file.
        FileHelper.CopyDirectory(folder.Combine("src"), folder.Combine("dst"), "", overwrite: true, null);
        Assert.Equal("new", File.ReadAllText(folder.Combine("dst", "a.txt")));
    }

    /// <summary>
    /// The files have different names, so the result has to come from their content.
    /// </summary>
    [Fact]
    public void CompareHash_TellsEqualFilesApart()
    {
        using var folder = new TempFolder();
        string a = folder.Write("a", "same");
        string b = folder.Write("b", "same");
        string c = folder.Write("c", "other");
        Assert.True(FileHelper.CompareHash(a, b));
        Assert.False(FileHelper.CompareHash(a, c));
    }

    /// <summary>
    /// NONE leaves the name unchanged; the other two append their bit width.
    /// </summary>
    [Theory]
    [InlineData(LuaArchType.NONE, "lua")]
    [InlineData(LuaArchType.BIT_32, "lua_32")]
    [InlineData(LuaArchType.BIT_64, "lua_64")]
    public void ConvertArchName(LuaArchType arch, string expected) => Assert.Equal(expected, FileHelper.ConvertArchName(arch, "lua"));
}
