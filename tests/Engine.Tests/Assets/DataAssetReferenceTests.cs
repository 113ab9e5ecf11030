/*
 * Builds a small content folder into bundles and reads a SampleLooks asset back, to check what its
 * references to other assets turn into. Build writes a fixed set of art files plus the looks.asset
 * text given by the test, and returns the report of the build. Open looks a bundle up in that
 * report by name and loads its file. A test that loads looks opens the art bundle first, since the
 * references point into it.
 */
using ContentBuilder;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.Tween;

namespace Engine.Tests.Assets;

/// <summary>
/// The JSON in the tests names this type by its full name and its fields by their exact spelling,
/// so renaming a field or moving the class means editing those strings too.
/// </summary>
public sealed class SampleLooks : DataAsset
{
    public Material? material;
    public Texture2D? texture;
    public List<Sprite> frames = [];
    public Sprite?[] spare = [];
    public TextAsset? note;
    /// <summary>
    /// Written in the JSON as a list of number arrays, one for each key, and not as an "$asset"
    /// reference.
    /// </summary>
    public EaseCurve? curve;
}

/// <summary>Data assets that name materials, sprites, textures and other assets by path, built and read back.</summary>
[Collection("Engine")]
public sealed class DataAssetReferenceTests : IDisposable
{
    /// <summary>
    /// No test reads this field; it is held so that a host exists from before the first build until
    /// Dispose. xUnit makes a new instance of the class for each test, so each gets its own host
    /// and folders.
    /// </summary>
    private readonly RenderTestHost m_host = new();
    private readonly ContentFixture m_content = new();
    private readonly string m_output = Directory.CreateTempSubdirectory("data-asset-refs-").FullName;

    public void Dispose()
    {
        m_host.Dispose();
        m_content.Dispose();
        Directory.Delete(m_output, recursive: true);
    }

    private BuildReport Build(string looks)
    {
        // The two globs put the art files and the asset that names them into different bundles, so
        // a reference from looks to art has to cross a bundle border.
        m_content.Write("content.json", """
        { "version": "1.0", "versionCode": "1", "contentVersion": 1, "scriptBundles": {},
          "bundles": [ { "name": "art", "assets": ["art/*"] }, { "name": "looks", "assets": ["looks/*"] } ] }
        """);
        m_content.Write("assets/art/red.png", ContentFixture.Png(4, 2, 200, 10, 10));
        // The two sprites split the 4x2 picture into halves: this one covers x from 0 to 2, the
        // next x from 2 to 4.
        m_content.Write("assets/art/red.sprite", """{ "texture": "art/red.png", "rect": [0, 0, 2, 2], "pivot": [0.5, 0.5] }""");
        m_content.Write("assets/art/red_right.sprite", """{ "texture": "art/red.png", "rect": [2, 0, 2, 2], "pivot": [0.5, 0.5] }""");
        m_content.Write("assets/art/red.mat", """{ "shader": "Unlit/Texture", "textures": { "_MainTex": "art/red.png" } }""");
        m_content.Write("assets/art/note.txt", "a note");
        m_content.Write("assets/looks/looks.asset", looks);
        return m_content.Build(m_output);
    }

    private static AssetBundle Open(BuildReport report, string name)
    {
        // Single throws when the report holds no bundle of that name, or more than one, so a
        // misspelt name fails here and not at the file.
        var built = report.Bundles.Single(b => b.Name == name);
        string file = Path.Combine(report.PackageFolder, ContentBuild.BundleSubpath, $"{built.Name}_{built.Code}{ContentBuild.BundleSuffix}");
        return AssetBundle.LoadFromFile(file, BundleFiller.Length(name));
    }

    [Fact]
    public void References_become_the_objects_made_from_the_named_assets_and_their_bundle_a_dependency()
    {
        // The material path is written in mixed case on purpose of the check below: "Art/Red.mat"
        // must still find art/red.mat.
        var report = Build("""
        { "type": "Engine.Tests.Assets.SampleLooks", "data": {
            "material": { "$asset": "Art/Red.mat" }, "texture": { "$asset": "art/red.png" },
            "frames": [ { "$asset": "art/red.sprite" }, { "$asset": "art/red_right.sprite" } ], "spare": [ null ],
            "note": { "$asset": "art/note.txt" }, "curve": [[0, 1], [360, 2, 0.5, 0.5]] } }
        """);

        var manifest = Open(report, "data").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // Nothing in content.json declares this dependency; it follows from the references inside
        // looks.asset.
        Assert.Equal(["art.marnu3d"], manifest.GetAllDependencies("looks.marnu3d"));

        var art = Open(report, "art");
        var looks = Open(report, "looks").LoadAsset<SampleLooks>("looks.asset")!;

        // Assert.Same compares identity: the field must hold the very object AssetGraphics gives
        // for that material asset, not an equal copy.
        Assert.Same(AssetGraphics.Material(art.LoadAsset<MaterialAsset>("red.mat")), looks.material);
        Assert.Equal("Unlit/Texture", looks.material!.Shader.Name);
        Assert.Equal((4, 2), (looks.texture!.Width, looks.texture.Height));
        // Pixel (3, 1) is the far corner of the 4x2 picture, the last valid x and y.
        Assert.Equal(Mathematics.Color.FromBytes(200, 10, 10), looks.texture.GetPixel(3, 1));
        Assert.Equal([new Mathematics.Rect(0, 0, 2, 2), new Mathematics.Rect(2, 0, 2, 2)], looks.frames.Select(s => s.Rect));
        Assert.Same(looks.texture, looks.frames[0].Texture);
        Assert.Equal([null], looks.spare);
        Assert.Equal("a note", looks.note!.Text);
        // A key of two numbers equals Key(0, 1) with its other arguments left at their defaults; a
        // key of four numbers fills them in.
        Assert.Equal([new EaseCurve.Key(0, 1), new EaseCurve.Key(360, 2, 0.5f, 0.5f)], looks.curve!.Keys);
    }

    [Fact]
    public void A_reference_of_the_wrong_kind_leaves_the_field_empty_and_says_so()
    {
        var report = Build("""{ "type": "Engine.Tests.Assets.SampleLooks", "data": { "material": { "$asset": "art/note.txt" }, "note": { "$asset": "art/note.txt" } } }""");
        Open(report, "art");
        // Capture starts after the build and after art is open, so errors logged by those steps
        // cannot satisfy the check.
        using var log = new LogCapture(LogLevel.Error);

        var looks = Open(report, "looks").LoadAsset<SampleLooks>("looks.asset")!;

        Assert.Null(looks.material);
        // Both fields name the same text file, so this shows that one refused reference does not
        // cost the asset its valid ones.
        Assert.NotNull(looks.note);
        Assert.Contains(log.Messages, m => m.Contains("looks/looks.asset", StringComparison.Ordinal) && m.Contains("Material", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reference_to_an_asset_no_bundle_holds_fails_the_build()
    {
        var e = Assert.Throws<BuildException>(() => Build("""{ "type": "Engine.Tests.Assets.SampleLooks", "data": { "texture": { "$asset": "art/missing.png" } } }"""));
        Assert.Contains("art/missing.png", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a bare string where an "$asset" object belongs, a curve without keys, keys
    /// whose first number falls from 1 to 0, and a key of three numbers where two or four are used
    /// above.
    /// </summary>
    [Theory]
    [InlineData("""{ "material": "art/red.mat" }""")]
    [InlineData("""{ "curve": [] }""")]
    [InlineData("""{ "curve": [[1, 0], [0, 1]] }""")]
    [InlineData("""{ "curve": [[0, 1, 2]] }""")]
    public void A_malformed_reference_or_curve_refuses_the_asset(string data)
    {
        // With $$ only the doubled braces insert a value, so the single ones stay JSON. The build
        // runs outside Assert.Throws and must succeed: the refusal is expected when the bundle is
        // read.
        var report = Build($$"""{ "type": "Engine.Tests.Assets.SampleLooks", "data": {{data}} }""");
        Open(report, "art");
        Assert.Throws<BundleFormatException>(() => Open(report, "looks").LoadAsset<SampleLooks>("looks.asset"));
    }
}
