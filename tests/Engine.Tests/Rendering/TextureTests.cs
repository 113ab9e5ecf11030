/*
 * Tests the pixel side of Texture2D: reading and writing PNG, block writes, what each format
 * retains, wrap modes, bilinear sampling and reading back a render target. The tests share one
 * convention, that row 0 is the bottom row and pixel (0, 0) the lower left corner. Only the
 * read-back test needs an engine, so it builds a RenderTestHost of its own and the class holds
 * none.
 */
using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class TextureTests
{
    // 2x2 palette image with transparency: top row red, green; bottom row blue, transparent.
    private const string PalettePng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAMAAABFaP0WAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAADFBMVEUAAAD/AAAA/wAAAP+bwBPcAAAAAXRSTlMAQObYZgAAAAd0SU1FB+oMGgcYKt2wj7QAAAAOSURBVAjXY2BkYmBmAAAAGQAHeH34GQAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yNlQwNzoyNDo0MiswMDowMNcy+NYAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjZUMDc6MjQ6NDIrMDA6MDCmb0BqAAAAAElFTkSuQmCC";

    // The same layout as 16-bit RGB with white in place of transparent.
    private const string DeepPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACEAIAAACtREYwAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0T///////8JWPfcAAAAB3RJTUUH6gwaBxgq3bCPtAAAABpJREFUCNclxrEBAAAIwyD8/+h0kAkFFPepYnK0CfjV+CSkAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTI2VDA3OjI0OjQyKzAwOjAw1zL41gAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yNlQwNzoyNDo0MiswMDowMKZvQGoAAAAASUVORK5CYII=";

    [Theory]
    [InlineData(PalettePng, 0, 0, 0, 0)]
    [InlineData(DeepPng, 255, 255, 255, 255)]
    public void PngImagesAreReadWithRowZeroAtTheBottom(string base64, byte r, byte g, byte b, byte a)
    {
        // PNG stores the top row first, whereas the texture counts rows from the bottom, so the
        // red and green of the top row come out at y = 1. The images differ only at (1, 0), which
        // is why that colour is passed in as data.
        var texture = Texture2D.FromImage(Convert.FromBase64String(base64));

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
        Assert.Equal(Color.Green, texture.GetPixel(1, 1));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(r, g, b, a), texture.GetPixel(1, 0));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGBAFloat)]
    public void A_block_of_pixels_lands_at_its_corner_row_by_row_and_leaves_the_rest(TextureFormat format)
    {
        var texture = new Texture2D(4, 3, format);
        // A marker outside the block, which has to be white still after the write.
        texture.SetPixel(0, 0, Color.White);
        // The first two entries fill the lower row of the block, (2, 1) and (3, 1), and the next
        // two the row above it. The block touches the right and top edges of the 4 by 3 texture,
        // so it also shows that a block ending exactly there is accepted.
        Color32[] block = [new(10, 20, 30, 40), new(50, 60, 70, 80), new(90, 100, 110, 120), new(130, 140, 150, 160)];

        texture.SetPixels32(2, 1, 2, 2, block);

        Assert.Equal(Color.FromBytes(10, 20, 30, 40), texture.GetPixel(2, 1));
        Assert.Equal(Color.FromBytes(50, 60, 70, 80), texture.GetPixel(3, 1));
        Assert.Equal(Color.FromBytes(90, 100, 110, 120), texture.GetPixel(2, 2));
        Assert.Equal(Color.FromBytes(130, 140, 150, 160), texture.GetPixel(3, 2));
        Assert.Equal(Color.White, texture.GetPixel(0, 0));
        Assert.Equal(Color.Clear, texture.GetPixel(1, 1));
    }

    [Theory]
    [InlineData(3, 1, 2, 2, 4)]
    [InlineData(-1, 0, 1, 1, 1)]
    [InlineData(0, 0, 2, 2, 3)]
    public void A_block_outside_the_texture_or_short_of_pixels_is_refused_and_changes_nothing(int x, int y, int width, int height, int given)
    {
        var texture = new Texture2D(4, 3);
        // The rows fail for different reasons: x 3 plus width 2 passes the texture's width of 4, x
        // is negative, and a 2 by 2 block gets three pixels instead of four. ThrowsAny also
        // accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => texture.SetPixels32(x, y, width, height, new Color32[given].AsSpan()));
        Assert.All(texture.GetPixels(), p => Assert.Equal(Color.Clear, p));
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixel()
    {
        var texture = new Texture2D(3, 2);
        // Such a low alpha beside small colour values would reveal premultiplied storage, which
        // would round those colours away.
        texture.SetPixel(0, 0, Color.FromBytes(1, 2, 3, 4));
        texture.SetPixel(2, 1, Color.FromBytes(200, 100, 50, 255));

        var decoded = Texture2D.FromImage(texture.EncodeToPng());

        Assert.Equal(texture.GetPixels(), decoded.GetPixels());
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0 })]
    public void DataThatIsNoImageIsRefused(byte[] bytes)
    {
        // The name passed with the bytes has to appear in the message, so that a failure tells
        // which image was broken.
        var error = Assert.Throws<FormatException>(() => Texture2D.FromImage(bytes, "broken"));
        Assert.Contains("\"broken\"", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 0.2f, 0.4f, 0.6f, 0.8f)]
    [InlineData(TextureFormat.RGB24, 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData(TextureFormat.R8, 0.2f, 0f, 0f, 1f)]
    [InlineData(TextureFormat.RFloat, 0.2f, 0f, 0f, 1f)]
    [InlineData(TextureFormat.RGBAFloat, 0.2f, 0.4f, 0.6f, 0.8f)]
    public void PixelsKeepWhatTheirFormatHolds(TextureFormat format, float r, float g, float b, float a)
    {
        var texture = new Texture2D(4, 4, format);
        texture.SetPixel(1, 2, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        // This position lies outside the 4 by 4 texture; writing there must neither throw nor
        // disturb pixel (1, 2).
        texture.SetPixel(9, 9, Color.White);

        var pixel = texture.GetPixel(1, 2);

        // Colour channels a format lacks read back as 0 and a missing alpha as 1, so R8 gives
        // (0.2, 0, 0, 1). The tolerance is smaller than one 8-bit step, about 0.0039, so a value
        // stored one step off still fails.
        Assert.Equal(new[] { r, g, b, a }, new[] { pixel.R, pixel.G, pixel.B, pixel.A }, new Tolerance(0.003f));
    }

    [Theory]
    [InlineData(WrapMode.Repeat, -1, 3)]
    [InlineData(WrapMode.Repeat, 5, 1)]
    [InlineData(WrapMode.Clamp, -1, 0)]
    [InlineData(WrapMode.Clamp, 9, 3)]
    [InlineData(WrapMode.Mirror, -1, 0)]
    [InlineData(WrapMode.Mirror, 4, 3)]
    [InlineData(WrapMode.Mirror, 6, 1)]
    public void OutsideCoordinatesFollowTheWrapMode(WrapMode wrap, int x, int expectedX)
    {
        var texture = new Texture2D(4, 1) { WrapMode = wrap };
        // Each column gets its own red level, 0, 0.25, 0.5 or 0.75, so equal colours mean the same
        // column was read.
        for (int i = 0; i < 4; i++) texture.SetPixel(i, 0, new Color(i / 4f, 0, 0, 1));

        // Repeat counts modulo the width: -1 reads column 3 and 5 reads column 1. Mirror runs
        // backwards past an edge and reads the edge pixel twice, so 4 gives 3 and 6 gives 1.
        Assert.Equal(texture.GetPixel(expectedX, 0), texture.GetPixel(x, 0));
    }

    [Fact]
    public void BilinearSampleBlendsTheFourNearestPixelCentres()
    {
        var texture = new Texture2D(2, 2) { WrapMode = WrapMode.Clamp };
        texture.SetPixel(0, 0, Color.Black);
        texture.SetPixel(1, 0, Color.White);
        texture.SetPixel(0, 1, Color.White);
        texture.SetPixel(1, 1, Color.White);

        // The pixel centres of a 2 by 2 texture lie at 0.25 and 0.75. The first sample hits the
        // black centre exactly, the middle weighs one black and three white pixels equally for
        // 0.75, and the third lies halfway between black and white in the bottom row.
        Assert.Equal(0f, texture.GetPixelBilinear(0.25f, 0.25f).R, 3);
        Assert.Equal(0.75f, texture.GetPixelBilinear(0.5f, 0.5f).R, 2);
        Assert.Equal(0.5f, texture.GetPixelBilinear(0.5f, 0.25f).R, 2);
        // This corner lies beyond the last centre, so the result depends on Clamp: with Repeat the
        // black pixel would be blended in.
        Assert.Equal(1f, texture.GetPixelBilinear(1f, 1f).R, 3);
    }

    [Fact]
    public void ReadPixelsCopiesATargetsPixelsIntoTheTexture()
    {
        using var host = new RenderTestHost();
        var target = new RenderTarget(8, 8, 0, name: "Shot");
        var camera = RenderTestHost.AddCamera("Cam", new System.Numerics.Vector3(0, 0, -10));
        camera.TargetTexture = target;
        camera.BackgroundColor = Color.Red;
        // Rendering the camera directly fills the target without a host frame. The scene holds
        // nothing to draw, so the background covers every pixel.
        camera.Render();

        var image = new Texture2D(8, 8, TextureFormat.RGB24);
        image.ReadPixels(target, 0, 0, 8, 8);

        Assert.All(image.GetPixels(), p => Assert.Equal(Color.Red, p));
        // Starting at 4, a width of 8 would reach 12 in a target 8 pixels wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.ReadPixels(target, 4, 4, 8, 8));
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= epsilon;
        /// <summary>
        /// Floats that count as equal must have equal hashes, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
