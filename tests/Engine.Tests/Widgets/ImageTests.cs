/*
 * Checks the mesh and layout sizes that Image produces for its sliced, filled and
 * aspect-preserving modes, and the copies added by Shadow and Outline. Each test builds its own
 * scene, sets properties and then reads Geometry directly, with no update call in between.
 * Expected coordinates are local to the graphic and centred on it, so a 200 wide image spans -100
 * to 100.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Widgets;
using Engine.Mathematics;

namespace Engine.Tests.Widgets;

public sealed class ImageTests
{
    private static List<UIVertex> Vertices(Graphic graphic) => graphic.Geometry.Vertices.ToList();

    [Fact]
    public void A_sliced_image_keeps_its_border_and_stretches_the_centre()
    {
        using var scene = new WidgetScene();
        var texture = new Texture2D(32, 32, name: "panel");
        var image = scene.AddGraphic<Image>("panel", Vector2.Zero, new(200, 100));
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        image.Type = Image.ImageType.Sliced;
        var xs = Vertices(image).Select(v => v.Position.X).Distinct().Order().ToArray();
        // The 8 unit borders keep their size at the edges: -100 + 8 = -92 and 100 - 8 = 92. Only
        // the middle column stretches.
        Assert.Equal([-100f, -92f, 92f, 100f], xs);
        // Nine patches with four vertices each, none shared. Dropping the centre below leaves
        // eight.
        Assert.Equal(9 * 4, image.Geometry.CurrentVertCount);
        image.FillCenter = false;
        Assert.Equal(8 * 4, image.Geometry.CurrentVertCount);
        // The preferred size is the two borders added together, 8 + 8, and not the 32 of the
        // texture.
        Assert.Equal(new Vector2(16, 16), new Vector2(image.PreferredWidth, image.PreferredHeight));
    }

    /// <summary>
    /// Radial360 is built from quadrants: 0.3 covers one whole quadrant and part of a second, so
    /// two quads or 8 vertices, and a full circle takes four quads. A zero amount yields no
    /// vertices.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.25f, 4)]
    [InlineData(Image.FillMethod.Vertical, 0.5f, 4)]
    [InlineData(Image.FillMethod.Radial360, 0.3f, 8)]
    [InlineData(Image.FillMethod.Radial360, 1f, 16)]
    [InlineData(Image.FillMethod.Radial90, 0f, 0)]
    public void A_filled_image_draws_the_filled_part(Image.FillMethod method, float amount, int vertices)
    {
        using var scene = new WidgetScene();
        var image = scene.AddGraphic<Image>("bar", Vector2.Zero, new(100, 100));
        image.Sprite = Sprite.Create(new Texture2D(16, 16));
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillAmount = amount;
        Assert.Equal(vertices, image.Geometry.CurrentVertCount);
        // A quarter of 100 filled from the left edge ends at -50 + 25 = -25.
        if (method == Image.FillMethod.Horizontal)
            Assert.Equal(-25f, Vertices(image).Max(v => v.Position.X), 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect_and_native_size_restores_it()
    {
        using var scene = new WidgetScene();
        var image = scene.AddGraphic<Image>("photo", Vector2.Zero, new(200, 200));
        image.Sprite = Sprite.Create(new Texture2D(64, 32));
        image.PreserveAspect = true;
        var ys = Vertices(image).Select(v => v.Position.Y).ToArray();
        // A 64x32 sprite in a 200x200 rect is limited by width: 200 wide and 100 high, so the top
        // is at 50.
        Assert.Equal(50f, ys.Max(), 3);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Shadow_and_outline_add_tinted_copies_under_the_graphic()
    {
        using var scene = new WidgetScene();
        var image = scene.AddGraphic<Image>("label", Vector2.Zero, new(10, 10));
        // Measured rather than hard-coded, and reused for the second image below, which has the
        // same size and no sprite either.
        int plain = image.Geometry.CurrentIndexCount;
        image.Node.AddBehaviour<Shadow>();
        Assert.Equal(plain * 2, image.Geometry.CurrentIndexCount);
        var stream = Vertices(image);
        // The copy must come first in the stream, since later triangles draw over earlier ones;
        // the white original is last.
        Assert.Equal(new Color(0, 0, 0, 0.5f), stream[0].Color);
        Assert.Equal(Color.White, stream[^1].Color);
        var outlined = scene.AddGraphic<Image>("outlined", Vector2.Zero, new(10, 10));
        outlined.Node.AddBehaviour<Outline>();
        // Four outline copies plus the original.
        Assert.Equal(plain * 5, outlined.Geometry.CurrentIndexCount);
    }
}
