/*
 * Checks ZipHelper in both directions: packing folders, streams and single files, and unpacking to
 * a folder, a stream or a byte array. Archives come from ZipHelper itself or are written directly
 * with SharpZipLib, and some have bytes of a local header patched to make them malformed. Unpack
 * answers null for success and an error text otherwise, whereas UnpackBytes answers null for
 * failure. The refusal tests also measure what the refused entry left behind, counting on a small
 * valid entry placed before it.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Veltrane.GameFramework.Tests.Core;

public class ZipHelperTests
{
    /// <summary>
    /// Holds two files that Pack must keep and two, the .meta and .DS_Store files, that it must
    /// leave out. The caller disposes the folder.
    /// </summary>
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

        // Entry names are relative to the packed folder and use forward slashes. The archive is
        // closed again before Unpack opens it.
        using (var zip = new ZipFile(archive))
            Assert.Equal(["a.txt", "sub/b.txt"], zip.Cast<ZipEntry>().Select(e => e.Name).Order());

        var progress = new List<float>();
        Assert.Null(ZipHelper.Unpack(archive, folder.Combine("dst"), password, progress.Add));
        Assert.Equal("alpha", File.ReadAllText(folder.Combine("dst", "a.txt")));
        Assert.Equal("beta", File.ReadAllText(folder.Combine("dst", "sub", "b.txt")));
        Assert.False(File.Exists(folder.Combine("dst", ".DS_Store")));
        Assert.NotEmpty(progress);
        // Progress must never go backwards. The last value only has to lie in range, so callers
        // can't count on a final 1.
        Assert.Equal(progress.Order(), progress);
        Assert.InRange(progress[^1], 0.01f, 1f);
    }

    [Fact]
    public void Unpack_ReportsMissingArchivesAndWrongPasswords()
    {
        using var folder = SampleFolder();
        string archive = folder.Combine("out.zip");
        ZipHelper.Pack(folder.Combine("src"), archive, "right", 5);

        // The message is compared word for word, so changing it in ZipHelper breaks this test.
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

        // ToArray works even on a closed MemoryStream, so it doesn't matter whether Pack closes
        // its output.
        byte[] bytes = packed.ToArray();
        Assert.Equal(payload, ZipHelper.UnpackBytes(bytes, "pw"));
        Assert.Null(ZipHelper.UnpackBytes(bytes, "bad"));
        // Half an archive must give null, not the part that could be read.
        Assert.Null(ZipHelper.UnpackBytes(bytes[..(bytes.Length / 2)], "pw"));
    }

    [Fact]
    public void PackFile_CreatesReplacesAndAppends()
    {
        using var folder = SampleFolder();
        string archive = folder.Combine("one.zip");
        string a = folder.Combine("src", "a.txt");
        string b = folder.Combine("src", "sub", "b.txt");

        // Appending to an archive that doesn't exist yet creates it, and an empty entry name falls
        // back to the file name, "a.txt".
        Assert.True(ZipHelper.PackFile(a, archive, append: true, "", null));
        Assert.True(ZipHelper.PackFile(b, archive, append: true, "b.txt", null));
        File.WriteAllText(a, "changed");
        // Appending under a name already present replaces that entry; a second "a.txt" would break
        // the list below.
        Assert.True(ZipHelper.PackFile(a, archive, append: true, "a.txt", null));
        using (var zip = new ZipFile(archive))
        {
            Assert.Equal(["a.txt", "b.txt"], zip.Cast<ZipEntry>().Select(e => e.Name).Order());
            using var reader = new StreamReader(zip.GetInputStream(zip.GetEntry("a.txt")));
            Assert.Equal("changed", reader.ReadToEnd());
        }

        // With append off the old archive is due to be replaced, but a missing source must be
        // noticed before it is touched.
        Assert.False(ZipHelper.PackFile(folder.Combine("missing"), archive, append: false, "", null));
        Assert.True(File.Exists(archive));
        // With append off the earlier entries go, leaving only the new one.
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
        // Disposing the writer completes the archive, and IsStreamOwner keeps it from closing the
        // memory stream with it.
        using (var writer = new ZipOutputStream(archive) { IsStreamOwner = false })
        {
            writer.PutNextEntry(new ZipEntry("dir/"));
            // The good entry comes before the bad ones, so it shows that what was unpacked before
            // the refusal stays on disk.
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
        // "../evil.txt" would land next to the target, so the target must be the sole entry in the
        // folder.
        Assert.Equal(["target"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        Assert.False(File.Exists("/abs.txt"));
    }

    /// <summary>An archive of named entries with the given contents, written with their true sizes in the local headers.</summary>
    private static byte[] Archive(params (string Name, byte[] Data)[] entries)
    {
        var archive = new MemoryStream();
        using (var writer = new ZipOutputStream(archive) { IsStreamOwner = false })
        {
            foreach ((string name, byte[] data) in entries)
            {
                writer.PutNextEntry(new ZipEntry(name) { Size = data.Length });
                writer.Write(data);
            }
        }
        return archive.ToArray();
    }

    /// <summary>Offset of the local header of the entry named <paramref name="name"/>.</summary>
    private static int LocalHeader(byte[] archive, string name)
    {
        byte[] pattern = [0x50, 0x4B, 0x03, 0x04];
        // A local header has 30 fixed bytes followed by the name, so signature and name are
        // matched together. The name is compared as a prefix: "big.bin" would also match an entry
        // called "big.bin_x".
        for (int at = 0; at + 30 < archive.Length; at++)
        {
            if (archive.AsSpan(at, 4).SequenceEqual(pattern) && archive.AsSpan(at + 30, name.Length).SequenceEqual(Encoding.ASCII.GetBytes(name)))
                return at;
        }
        throw new InvalidOperationException($"no local header for {name}");
    }

    /// <summary>Unpacks in one of the three ways; answers the error and how many bytes of the refused entry "big.bin" were left behind.</summary>
    private static (string? Error, long LeftOf) UnpackEach(string how, byte[] archive, TempFolder folder) => how switch
    {
        "folder" => (ZipHelper.Unpack(archive, folder.Combine("out"), null, null),
                     File.Exists(folder.Combine("out", "big.bin")) ? new FileInfo(folder.Combine("out", "big.bin")).Length : 0),
        "stream" => UnpackToStream(archive),
        _ => (ZipHelper.UnpackBytes(archive, null) is null ? "null" : null, 0),
    };

    /// <summary>
    /// The stream gets the contents one after another, with no names. Had the first entry been
    /// refused too, the count would be -5, which also fails the callers' check for 0.
    /// </summary>
    private static (string? Error, long LeftOf) UnpackToStream(byte[] archive)
    {
        using var output = new MemoryStream();
        string? error = ZipHelper.Unpack(new MemoryStream(archive), output, null, null);
        // The first entry ("small.txt", 5 bytes) stays; anything beyond it is what the refused entry left.
        return (error, output.Length - 5);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("stream")]
    [InlineData("bytes")]
    public void An_archive_unpacking_past_the_total_size_limit_is_refused_and_its_entry_removed(string how)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // 3 MiB of zeros pack into less than 8 KB, so the archive's own size gives no hint of what
        // it unpacks to.
        byte[] bomb = Archive(("small.txt", "small"u8.ToArray()), ("big.bin", new byte[3 << 20]));
        Assert.True(bomb.Length < 8192);
        // The limit is static, so the finally block restores it even when an assert fails;
        // otherwise later tests would run with 1 MiB.
        long saved = ZipHelper.MaxUnpackedBytes;
        ZipHelper.MaxUnpackedBytes = 1 << 20;
        try
        {
            (string? error, long left) = UnpackEach(how, bomb, folder);
            Assert.NotNull(error);
            // For "bytes" this number is fixed at 0, so there the null result behind the error is
            // the real check.
            Assert.Equal(0, left);
        }
        finally
        {
            ZipHelper.MaxUnpackedBytes = saved;
        }
        // The log must name the setting and its value, 1 << 20 being 1048576, so that a reader
        // knows which limit to raise.
        Assert.Contains(log.Messages, m => m.Contains("MaxUnpackedBytes", StringComparison.Ordinal) && m.Contains("1048576", StringComparison.Ordinal));
        if (how == "folder")
            Assert.Equal("small", File.ReadAllText(folder.Combine("out", "small.txt")));
    }

    /// <summary>
    /// big.bin really holds 10000 bytes: with 100 declared the data runs on too long, and with
    /// 20000 it ends too early.
    /// </summary>
    [Theory]
    [InlineData("folder", 100)]
    [InlineData("stream", 100)]
    [InlineData("bytes", 100)]
    [InlineData("folder", 20000)]
    [InlineData("stream", 20000)]
    public void An_entry_holding_more_or_less_than_its_declared_size_is_refused_and_removed(string how, int declared)
    {
        using var folder = new TempFolder();
        byte[] archive = Archive(("small.txt", "small"u8.ToArray()), ("big.bin", new byte[10000]));
        // The local header's uncompressed size (offset 22) is what a streaming reader goes by.
        BitConverter.TryWriteBytes(archive.AsSpan(LocalHeader(archive, "big.bin") + 22, 4), declared);

        (string? error, long left) = UnpackEach(how, archive, folder);

        Assert.NotNull(error);
        Assert.Equal(0, left);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("stream")]
    [InlineData("bytes")]
    public void An_entry_name_with_a_NUL_is_refused(string how)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // The underscore holds the place of the NUL, so overwriting one byte leaves the name
        // length and the offsets that follow valid.
        byte[] archive = Archive(("small.txt", "small"u8.ToArray()), ("big.bin_x", "data"u8.ToArray()));
        archive[LocalHeader(archive, "big.bin_x") + 30 + "big.bin".Length] = 0;   // the name becomes "big.bin", NUL, "x"

        (string? error, long left) = UnpackEach(how, archive, folder);

        Assert.NotNull(error);
        // For "folder" this looks for "big.bin", the name that would result if the path were cut
        // at the NUL.
        Assert.Equal(0, left);
        // The log shows the NUL as a backslash and a zero, keeping the name readable.
        Assert.Contains(log.Messages, m => m.Contains("NUL", StringComparison.Ordinal) && m.Contains("big.bin\\0x", StringComparison.Ordinal));
        if (how == "folder")
            Assert.Equal(["small.txt"], Directory.GetFiles(folder.Combine("out")).Select(Path.GetFileName));
    }
}

/// <summary>
/// Checks that an entry appended with a password is encrypted like those already in the archive. It
/// reads the flag of each entry, then unpacks once with the password and once without.
/// </summary>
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
        // Without the password Unpack must report an error rather than succeed.
        Assert.NotNull(ZipHelper.Unpack(archive, folder.Combine("nopw"), null, null));
    }
}
