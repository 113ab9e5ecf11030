/*
 * Provides tests with a temporary content folder, ways to fill it, and a call that runs the
 * content builder over it. A test writes its files first, singly or through WriteSample, and then
 * calls Build with an output folder. Images come from Png, which assembles the file chunk by
 * chunk. The tests rely on exact values in the sample, so changing it means changing their
 * expectations as well.
 */
using System.IO.Compression;
using System.Text;
using ContentBuilder;

namespace Engine.Tests.Assets;

/// <summary>A small content folder written in a temporary folder and built with the content builder.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture() => Root = Directory.CreateTempSubdirectory("content-tests-").FullName;

    public string Root { get; }

    /// <summary>
    /// A subfolder of Root, which leaves room beside it for build output that Dispose removes too.
    /// </summary>
    public string ContentFolder => Path.Combine(Root, "content");

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds just the encoded text.
    /// </summary>
    public void Write(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    public void Write(string relativePath, byte[] bytes)
    {
        // Missing folders are created on the way, and a file already at this path is replaced.
        string path = Path.Combine(ContentFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildReport Build(string outputFolder) => ContentBuild.Run(ContentFolder, outputFolder);

    /// <summary>A solid-colour PNG, written without the builder's encoder so the decoder is checked independently.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return Png(width, height, pixels);
    }

    /// <summary>A PNG of the given pixels, RGBA rows from the top.</summary>
    public static byte[] Png(int width, int height, byte[] topDownRgba)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes the end of the
        // compressed data; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each PNG row starts with a filter type, and 0 means the bytes follow unfiltered.
                // A 3 x 2 image thus gives two rows of 1 + 12 bytes before compression.
                z.WriteByte(0);
                z.Write(topDownRgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 means four bytes per pixel, RGBA. The last three header
        // bytes stay 0: standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// PNG chunks are a big-endian length, a four-letter type, the data and a CRC. The length
    /// counts the data alone, but the CRC covers type and data, which is why the two are joined
    /// first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var n = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        byte[] td = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(td);
        // The length has already been written, so its four-byte buffer is reused for the checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(n, System.IO.Hashing.Crc32.HashToUInt32(td));
        s.Write(n);
    }

    /// <summary>Every asset kind, a template whose behaviours refer to each other and to an asset in another bundle, and a scene.</summary>
    public void WriteSample()
    {
        // Slashes in a bundle name become underscores in the build, so "ui/prefabs/hero" is opened
        // as "ui_prefabs_hero". The three version values reappear in the name of the server's list
        // file.
        Write("content.json", """
        {
          "version": "9.0", "versionCode": "1", "contentVersion": 3,
          "scriptBundles": { "luapackage": "scripts" },
          "bundles": [
            { "name": "ui/prefabs/hero", "assets": ["ui/prefabs/hero.tpl"] },
            { "name": "common", "assets": ["common/*"] },
            { "name": "extra", "assets": ["extra/*"], "delivery": "split", "priority": 2, "flags": [4] }
          ]
        }
        """);
        Write("assets/common/label.txt", "hello bundle");
        Write("assets/common/icon.png", Png(3, 2, 10, 20, 30));
        // The rectangle covers the whole 3 x 2 icon, and its four values differ from those of
        // border and padding, so mixed-up fields would show.
        Write("assets/common/icon.sprite", """{ "texture": "common/icon.png", "rect": [0, 0, 3, 2], "pivot": [0.5, 0], "border": [1, 0, 1, 0], "padding": [0, 1, 0, 0] }""");
        Write("assets/common/table.asset", """{ "type": "Engine.Tests.Assets.SampleTable", "data": { "rows": [1, 2, 3], "title": "T", "offset": [1, 2, 3] } }""");
        Write("assets/common/look.mat", """{ "shader": "UI/Default", "floats": { "_Alpha": 0.5 }, "colors": { "_Color": [1, 0, 0, 1] }, "textures": { "_MainTex": "common/icon.png" }, "keywords": ["GRAY"] }""");
        // These few bytes are no complete sound or font; the round trip checks only the type they
        // are read back as.
        Write("assets/common/hit.wav", [82, 73, 70, 70, 1, 2, 3]);
        Write("assets/common/ui.ttf", [0, 1, 0, 0, 9]);
        Write("assets/extra/note.txt", "split content");
        // Hero and Weapon refer to each other and Hero to Tip, which exercises references up and
        // down the tree. The inactive Tip and the disabled weapon mover check that values other
        // than the defaults survive.
        Write("assets/ui/prefabs/hero.tpl", """
        {
          "name": "Hero",
          "behaviours": [ { "type": "Engine.Tests.Assets.Mover", "fields": {
              "speed": 7, "partner": { "$node": "Weapon" }, "target": { "$node": "Weapon/Tip" },
              "label": { "$asset": "common/label.txt" }, "path": [[1, 2, 3], [4, 5, 6]],
              "settings": { "mode": "Fast", "names": ["a", "b"] } } } ],
          "children": [
            { "name": "Weapon", "position": [1, 0, 0], "behaviours": [ { "type": "Engine.Tests.Assets.Mover", "enabled": false, "fields": { "speed": 3, "partner": { "$node": "" } } } ],
              "children": [ { "name": "Tip", "active": false, "layer": 5, "tag": "Edge" } ] }
          ]
        }
        """);
        Write("shaders/ui_default.shader", "@shader UI/Default\n@pass\n@vertex\nvoid main() {}\n@fragment\nout vec4 c; void main() { c = vec4(1); }\n");
        Write("shaders/all.shadervariants", """{ "variants": [ { "shader": "UI/Default", "pass": 0, "keywords": ["GRAY"] } ] }""");
        Write("scenes/arena.scene", """{ "roots": [ { "name": "Arena", "children": [ { "name": "Floor" } ] }, { "name": "Sky" } ] }""");
        // Two images of different sizes give the atlas more than one sprite to place.
        Write("atlas/icons/star.png", Png(4, 4, 255, 255, 0));
        Write("atlas/icons/moon.png", Png(2, 6, 0, 0, 255));
        Write("scripts/ui/main.lua", "print('hi')");
        Write("resources/config.asset", """{ "type": "Engine.Tests.Assets.SampleTable", "data": { "title": "built in" } }""");
    }

    public void Dispose()
    {
        try
        {
            // An IOException, such as one for a file still in use, is ignored, so a leftover
            // temporary folder does not fail the test. Other exceptions still get through.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
