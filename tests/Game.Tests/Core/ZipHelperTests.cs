using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Veltrane.GameFramework.Tests.Core;

public class ZipHelperTests
{
    private static TempFolder SampleFolder()
    {
        var folder = new TempFolder();
        folder.Write("src/a.txt", "alpha");
        folder.Write("src/sub/b.txt", "beta");
        folder.Write("src/sub/b.txt.meta", "meta");
        folder.Write("src/.DS_Store", "ds");
        return folder;
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("secret", 9)]
    public void PackAndUnpack_RoundTripTheFolderSkippingEditorFiles(string? password, int level)
    {
        using var folder = SampleFolder();
        string archive = folder.Combine("out.zip");
        Assert.True(ZipHelper.Pack(folder.Combine("src"), archive, password, level));

        using (var zip = new ZipFile(archive))
            Assert.Equal(["a.txt", "sub/b.txt"], zip.Cast<ZipEntry>().Select(e => e.Name).Order());

        var progress = new List<float>();
        Assert.Null(ZipHelper.Unpack(archive, folder.Combine("dst"), password, progress.Add));
        Assert.Equal("alpha", File.ReadAllText(folder.Combine("dst", "a.txt")));
        Assert.Equal("beta", File.ReadAllText(folder.Combine("dst", "sub", "b.txt")));
        Assert.False(File.Exists(folder.Combine("dst", ".DS_Store")));
        Assert.NotEmpty(progress);
        Assert.Equal(progress.Order(), progress);
        Assert.InRange(progress[^1], 0.01f, 1f);
    }

    [Fact]
    public void Unpack_ReportsMissingArchivesAndWrongPasswords()
    {
        using var folder = SampleFolder();
        string archive = folder.Combine("out.zip");
        ZipHelper.Pack(folder.Combine("src"), archive, "right", 5);

        Assert.Equal("no exits file", ZipHelper.Unpack(folder.Combine("none.zip"), folder.Combine("dst"), null, null));
        string? error = ZipHelper.Unpack(archive, folder.Combine("dst"), "wrong", null);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void StreamPack_AndUnpackBytes_RoundTripWithPassword()
    {
        byte[] payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("payload ", 2000)));
        var packed = new MemoryStream();
        Assert.True(ZipHelper.Pack(new MemoryStream(payload), packed, "pw"));

        byte[] bytes = packed.ToArray();
        Assert.Equal(payload, ZipHelper.UnpackBytes(bytes, "pw"));
        Assert.Null(ZipHelper.UnpackBytes(bytes, "bad"));
        Assert.Null(ZipHelper.UnpackBytes(bytes[..(bytes.Length / 2)], "pw"));
    }

    [Fact]
    public void PackFile_CreatesReplacesAndAppends()
    {
        using var folder = SampleFolder();
        string archive = folder.Combine("one.zip");
        string a = folder.Combine("src", "a.txt");
        string b = folder.Combine("src", "sub", "b.txt");

        Assert.True(ZipHelper.PackFile(a, archive, append: true, "", null));
        Assert.True(ZipHelper.PackFile(b, archive, append: true, "b.txt", null));
        File.WriteAllText(a, "changed");
        Assert.True(ZipHelper.PackFile(a, archive, append: true, "a.txt", null));
        using (var zip = new ZipFile(archive))
        {
            Assert.Equal(["a.txt", "b.txt"], zip.Cast<ZipEntry>().Select(e => e.Name).Order());
            using var reader = new StreamReader(zip.GetInputStream(zip.GetEntry("a.txt")));
            Assert.Equal("changed", reader.ReadToEnd());
        }

        Assert.False(ZipHelper.PackFile(folder.Combine("missing"), archive, append: false, "", null));
        Assert.True(File.Exists(archive));
        Assert.True(ZipHelper.PackFile(b, archive, append: false, "only.txt", "pw"));
        using (var zip = new ZipFile(archive))
            Assert.Equal(["only.txt"], zip.Cast<ZipEntry>().Select(e => e.Name));
        Assert.Null(ZipHelper.Unpack(archive, folder.Combine("dst"), "pw", null));
        Assert.Equal("beta", File.ReadAllText(folder.Combine("dst", "only.txt")));
    }

    [Fact]
    public void Unpack_RefusesEntriesThatLeaveTheTargetAndCreatesFolderEntries()
    {
        using var folder = new TempFolder();
        var archive = new MemoryStream();
        using (var writer = new ZipOutputStream(archive) { IsStreamOwner = false })
        {
            writer.PutNextEntry(new ZipEntry("dir/"));
            writer.PutNextEntry(new ZipEntry("good.txt"));
            writer.Write("ok"u8);
            writer.PutNextEntry(new ZipEntry("../evil.txt"));
            writer.Write("evil"u8);
            writer.PutNextEntry(new ZipEntry("/abs.txt"));
            writer.Write("abs"u8);
        }
        string target = folder.Combine("target");

        string? error = ZipHelper.Unpack(archive.ToArray(), target, null, null);

        Assert.NotNull(error);
        Assert.True(Directory.Exists(Path.Combine(target, "dir")));
        Assert.Equal("ok", File.ReadAllText(Path.Combine(target, "good.txt")));
        Assert.Equal(["target"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        Assert.False(File.Exists("/abs.txt"));
    }
}

public class ZipHelperAppendTests
{
    [Fact]
    public void AppendingToAnEncryptedArchiveEncryptsTheNewEntryToo()
    {
        using var folder = new TempFolder();
        string archive = folder.Combine("secret.zip");
        Assert.True(ZipHelper.PackFile(folder.Write("a.txt", "alpha"), archive, append: false, "", "pw"));
        Assert.True(ZipHelper.PackFile(folder.Write("b.txt", "beta"), archive, append: true, "", "pw"));

        using (var zip = new ZipFile(archive))
            Assert.All(zip.Cast<ZipEntry>(), entry => Assert.True(entry.IsCrypted, entry.Name));
        Assert.Null(ZipHelper.Unpack(archive, folder.Combine("out"), "pw", null));
        Assert.Equal("beta", File.ReadAllText(folder.Combine("out", "b.txt")));
        Assert.NotNull(ZipHelper.Unpack(archive, folder.Combine("nopw"), null, null));
    }
}
