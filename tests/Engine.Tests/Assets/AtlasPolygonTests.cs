using System.Numerics;
using ContentBuilder;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Atlas folders built by the content builder with trimming and polygons, read back as the client reads them.</summary>
[Collection("Engine")]
public sealed class AtlasPolygonTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly ContentFixture m_content = new();

    public void Dispose()
    {
        m_engine.Dispose();
        m_content.Dispose();
    }

    /// <summary>
    /// An 8 x 8 image whose opaque texels form a staircase: rows 1 to 4 from the bottom hold x 2..5, 2..4, 2..3
    /// and 2. Trimmed it is 4 x 4 with margins of 2 left, 1 bottom, 2 right and 3 top.
    /// </summary>
    private static byte[] Staircase()
    {
        var pixels = new byte[8 * 8 * 4];
        int[] lastX = [5, 4, 3, 2];
        for (int y = 1; y <= 4; y++)
            for (int x = 2; x <= lastX[y - 1]; x++)
            {
                int i = ((7 - y) * 8 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (200, 40, 40, 255);
            }
        return ContentFixture.Png(8, 8, pixels);
    }

    private SpriteAsset Build(string settings)
    {
        m_content.Write("content.json", """{ "version": "1.0", "versionCode": "1", "contentVersion": 1, "bundles": [] }""");
        m_content.Write("atlas/shapes/stairs.png", Staircase());
        if (settings.Length > 0) m_content.Write("atlas/shapes/atlas.json", settings);
        var report = m_content.Build(m_engine.Root);
        return Open(report, "ui_atlas_tp_shapes").LoadAsset<SpriteAsset>("ui/atlas_tp/shapes/stairs.sprite")!;
    }

    [Fact]
    public void A_polygon_atlas_trims_the_sprite_and_outlines_its_opaque_texels()
    {
        var asset = Build("""{ "polygon": true }""");
        // One 4 x 4 sprite in a 16 x 16 atlas, at its top-left corner.
        Assert.Equal(new Vector4(0, 12, 4, 4), asset.Rect);
        Assert.Equal(new Vector4(2, 1, 2, 3), asset.Padding);
        // The hull of the staircase, clockwise from its top-left corner; the steps' inner corners lie on the
        // diagonal x + y = 5 and drop out.
        Vector2[] expected = [new(0, 4), new(1, 4), new(4, 1), new(4, 0), new(0, 0)];
        Assert.Equal(expected.Select(p => new Vector2(p.X / 16, (12 + p.Y) / 16)), asset.Uvs!);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4], asset.Triangles!);

        var sprite = AssetGraphics.Sprite(asset)!;
        Assert.True(sprite.IsPolygon);
        Assert.Equal(asset.Uvs!, sprite.Uvs);
        Assert.Equal(new Rect(0, 12, 4, 4), sprite.Rect);
    }

    [Theory]
    [InlineData("", 8, 0f)]
    [InlineData("""{ "trim": true }""", 4, 2f)]
    public void Without_polygons_a_sprite_keeps_the_quad_and_trims_only_when_asked(string settings, float size, float leftPadding)
    {
        var asset = Build(settings);
        Assert.Null(asset.Uvs);
        Assert.Null(asset.Triangles);
        Assert.Equal((size, size, leftPadding), (asset.Rect.Z, asset.Rect.W, asset.Padding.X));
        var sprite = AssetGraphics.Sprite(asset)!;
        Assert.False(sprite.IsPolygon);
        Assert.Equal([0, 1, 2, 2, 3, 0], sprite.Triangles);
        var uv = sprite.UvRect;
        Assert.Equal([new(uv.XMin, uv.YMin), new(uv.XMin, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.YMin)], sprite.Uvs);
    }

    [Fact]
    public void An_unknown_atlas_setting_fails_the_build()
    {
        var error = Assert.Throws<BuildException>(() => Build("""{ "polygons": true }"""));
        Assert.Contains("polygons", error.Message);
    }

    public static TheoryData<Vector2[], int[]> BadPolygons => new()
    {
        { [new(0.1f, 0.1f), new(0.2f, 0.1f)], [0, 1, 0] },                         // two points
        { [new(0.1f, 0.1f), new(0.2f, 0.1f), new(0.1f, 0.2f)], [0, 1] },           // not whole triangles
        { [new(0.1f, 0.1f), new(0.2f, 0.1f), new(0.1f, 0.2f)], [0, 1, 3] },        // an index past the points
        { [new(0.1f, 0.1f), new(0.2f, 0.1f), new(0.9f, 0.2f)], [0, 1, 2] },        // a point outside the rectangle
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void A_polygon_that_does_not_fit_its_rectangle_is_refused(Vector2[] uvs, int[] triangles)
    {
        var texture = new Texture2D(10, 10);
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(0, 0, 5, 5), new Vector2(0.5f, 0.5f), uvs: uvs, triangles: triangles));
    }

    private static AssetBundle Open(BuildReport report, string bundleName)
    {
        var built = report.Bundles.Single(b => b.Name == bundleName);
        string file = Path.Combine(report.PackageFolder, ContentBuild.BundleSubpath, $"{built.Name}_{built.Code}{ContentBuild.BundleSuffix}");
        return AssetBundle.LoadFromFile(file, BundleFiller.Length(bundleName));
    }
}
