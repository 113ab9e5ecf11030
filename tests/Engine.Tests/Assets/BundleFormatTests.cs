/*
 * Writes small bundles with BundleWriter into a temporary folder, in some tests damages their
 * bytes, and opens them through AssetBundle to pin down what the container format accepts and
 * refuses. A bundle starts with filler whose length follows from its name, so a file has to be
 * opened with BundleFiller.Length of the name it was written under. Write supplies the same
 * two-asset bundle to several tests, while the tests on listing order and on path rules drive the
 * writer themselves. Bundles that open successfully are unloaded before their test ends, ahead of
 * Dispose deleting the folder that holds them.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BundleFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each case has its own folder and file names
    /// may repeat between cases.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("bundle-format-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// The name is both the file name and the input to the filler, so callers pass the same one to
    /// BundleFiller.Length. The damage function gets the whole file, filler included, and may
    /// return an array of another length.
    /// </summary>
    private string Write(string name, Func<byte[], byte[]>? damage = null)
    {
        var writer = new BundleWriter();
        writer.Add("a/one.txt", AssetKind.Text, "first"u8.ToArray());
        writer.Add("b/two.txt", AssetKind.Text, "second"u8.ToArray());
        byte[] bytes = writer.ToArray(name);
        string path = Path.Combine(m_folder, name);
        File.WriteAllBytes(path, damage is null ? bytes : damage(bytes));
        return path;
    }

    [Theory]
    [InlineData("truncated", "size mismatch")]
    [InlineData("appended", "size mismatch")]
    [InlineData("magic", "bad magic")]
    [InlineData("version", "format version")]
    [InlineData("table", "table checksum")]
    [InlineData("header-only", "size mismatch")]
    public void DamagedContainersAreRefusedWithAClearError(string damage, string expected)
    {
        // Offsets count from the end of the filler: a flip at 0 spoils the magic and at 4 the
        // version. Offset 36 lies past the 32 bytes that "header-only" keeps, in the range that
        // the table checksum covers.
        int filler = BundleFiller.Length("x");
        string path = Write("x", bytes => damage switch
        {
            "truncated" => bytes[..^3],
            "appended" => [.. bytes, 0],
            "magic" => Flip(bytes, filler),
            "version" => Flip(bytes, filler + 4),
            "table" => Flip(bytes, filler + 36),
            "header-only" => bytes[..(filler + 32)],
            _ => bytes,
        });
        var error = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromFile(path, filler));
        Assert.Contains(expected, error.Message);
        Assert.Contains(path, error.Message);
        // Other test classes open bundles at the same time: only this file must not be left open.
        Assert.DoesNotContain(AssetBundle.AllOpen, bundle => bundle.FilePath == path);
    }

    [Fact]
    public void AssetsAreListedInOrdinalOrderAndFoundByPathOrFileName()
    {
        var writer = new BundleWriter();
        writer.Add("b/two.txt", AssetKind.Text, "second"u8.ToArray());
        writer.Add("a/one.txt", AssetKind.Text, "first"u8.ToArray());
        writer.Add("a/b/three.txt", AssetKind.Text, "third"u8.ToArray());
        string path = Path.Combine(m_folder, "listed");
        File.WriteAllBytes(path, writer.ToArray("listed"));
        var bundle = AssetBundle.LoadFromFile(path, BundleFiller.Length("listed"));
        try
        {
            // The assets were added in another order, so this list shows sorting rather than
            // insertion order; "a/b/..." precedes "a/one.txt" because 'b' sorts before 'o'.
            Assert.Equal(["a/b/three.txt", "a/one.txt", "b/two.txt"], bundle.GetAllAssetNames());
            Assert.Equal("third"u8.ToArray(), bundle.LoadAsset<TextAsset>("three.txt")!.Bytes);
            // The stored path is "b/two.txt", so this passes only if lookup ignores case.
            Assert.Equal("second"u8.ToArray(), bundle.LoadAsset<TextAsset>("B/Two.txt")!.Bytes);
            Assert.Null(bundle.LoadAsset<TextAsset>("b.txt"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void ClosingTheBundleTellsAnAssetsListenerOnce()
    {
        string path = Write("heard");
        var bundle = AssetBundle.LoadFromFile(path, BundleFiller.Length("heard"));
        var asset = bundle.LoadAsset<TextAsset>("one.txt")!;
        var heard = new List<Asset>();
        asset.Unloaded += heard.Add;

        bundle.Unload(true);
        // The asset is already unloaded here; a second notification would leave two entries in the
        // list.
        asset.Unload();

        Assert.Equal([asset], heard);
        Assert.False(Engine.Scene.EngineObject.IsAlive(asset));
    }

    [Fact]
    public void AWrongOffsetIsRefused()
    {
        string path = Write("y");
        // At offset 0 the loader meets filler where it expects the container to begin.
        Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromFile(path, 0));
    }

    [Fact]
    public void ADamagedPayloadIsRefusedWhileTheOthersStayReadable()
    {
        // The last byte belongs to the payload of b/two.txt. Opening still succeeds, because the
        // damage is noticed only when that asset is loaded.
        string path = Write("z", bytes => Flip(bytes, bytes.Length - 1));
        var bundle = AssetBundle.LoadFromFile(path, BundleFiller.Length("z"));
        try
        {
            Assert.Throws<BundleFormatException>(() => bundle.LoadAsset<TextAsset>("two.txt"));
            Assert.Equal("first", bundle.LoadAsset<TextAsset>("a/one.txt")!.Text);
            Assert.Null(bundle.LoadAsset<TextAsset>("missing.txt"));
            // The file exists but holds text, so asking for a texture gives null, just as a
            // missing name does.
            Assert.Null(bundle.LoadAsset<TextureAsset>("one.txt"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("data")]
    [InlineData("ui_prefabs_launch_panel")]
    [InlineData("a_very_long_bundle_name_with_many_parts_0123456789")]
    public void FillerLengthIsStableAndInRange(string name)
    {
        int length = BundleFiller.Length(name);
        Assert.InRange(length, 64, 255);
        Assert.Equal(length, BundleFiller.Create(name).Length);
        // The filler must depend on the name alone, since a reader works out the container's
        // offset from the name.
        Assert.Equal(BundleFiller.Create(name), BundleFiller.Create(name));
    }

    [Theory]
    [InlineData("../up.txt")]
    [InlineData("a//b.txt")]
    [InlineData("")]
    public void TheWriterRefusesBadPaths(string path) =>
        Assert.Throws<ArgumentException>(() => new BundleWriter().Add(path, AssetKind.Text, []));

    [Fact]
    public void TheWriterRefusesTwoAssetsWithOneFileName()
    {
        // The full paths differ, but assets can also be found by file name alone, so two equal
        // file names would make such a lookup ambiguous.
        var writer = new BundleWriter();
        writer.Add("a/same.txt", AssetKind.Text, []);
        Assert.Throws<ArgumentException>(() => writer.Add("b/same.txt", AssetKind.Text, []));
    }

    /// <summary>
    /// XOR with 0xFF inverts all eight bits, so the byte is certain to change whatever it held; the
    /// caller's array stays as it was.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0xFF;
        return copy;
    }
}
