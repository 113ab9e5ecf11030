/*
 * Drives single image passes, and the render target pool they borrow from, by hand and without the
 * post-processing chain. A typical test builds a fixture with no chain, switches a pass on through
 * Enabled, draws it through Render and then reads the recorded draws from the fixture or the
 * values left in the pass's material. The draw log is emptied just before the pass runs, so the
 * draws of set-up do not count. The pool's in-use count is taken beforehand where a test checks
 * that temporaries are handed back.
 */
using Engine;
using Engine.Mathematics;
using Veltrane.GameFramework.Tests.Core;
using Engine.Rendering;

namespace Veltrane.GameFramework.Tests.Render.PostProcess;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that,
/// because the installed backend, RenderTargetPool and OBRenderTextureManager.Instance are reached
/// through statics that another running fixture would disturb.
/// </summary>
[Collection("Engine")]
public sealed class ImagePassTests
{
    /// <summary>
    /// Takes a pass through the calls in the order the tests rely on: Init, the Enable flag,
    /// DoEnable with its handle, then one Update. On return the material exists and holds the
    /// default settings, so a test that changes a value the material must show has to call Update
    /// again.
    /// </summary>
    private static T Enabled<T>(PostProcessHandle handle) where T : IPostProcess, new()
    {
        var pass = new T();
        pass.Init();
        pass.Enable = true;
        pass.DoEnable(handle);
        pass.Update();
        return pass;
    }

    /// <summary>
    /// Supplies the depth target that OnRenderHandle demands, at the size of the source. The count
    /// goes by reference because the pass itself raises it when it has written an image; the tests
    /// start it at 0 and expect 1.
    /// </summary>
    private static void Render(IPostProcess pass, RenderTarget source, RenderTarget destination, ref int count)
    {
        var depth = new RenderTarget(source.Width, source.Height, 24, RenderTargetFormat.Depth, "depth");
        pass.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    /// <summary>
    /// The whole part of s gives the iterations, held between 1 and 8 in these rows, and 0.5 plus
    /// its fraction gives the sample scale: 0.5 + 0.907 = 1.407. Radius 20 gives s = 21.907, which
    /// is cut to 8 iterations but keeps the same fraction. Sizes halve with the remainder dropped,
    /// so 135 becomes 67.
    /// </summary>
    [Theory]
    // radius 2 on 1920 x 1080: s = log2(960) - 6 = 3.907, 3 iterations
    [InlineData(1920, 1080, 2f, 3, 1.407f, new[] { "960x540", "480x270", "240x135", "120x67", "240x135", "480x270", "1920x1080" })]
    [InlineData(1920, 1080, 20f, 8, 1.407f, new[] { "960x540", "480x270", "240x135", "120x67", "60x33", "30x16", "15x8", "7x4", "3x2",
        "7x4", "15x8", "30x16", "60x33", "120x67", "240x135", "480x270", "1920x1080" })]
    // log2(100) - 8 + 2 = 0.64: clamped up to one iteration, no up-sampling
    [InlineData(200, 100, 2f, 1, 1.144f, new[] { "100x50", "50x25", "200x100" })]
    public void BloomSizesItsChainByTheRadiusAndGivesBackEveryTemporary(int w, int h, float radius, int iterations, float sampleScale, string[] sizes)
    {
        using var fixture = new PostProcessFixture(w, h, withChain: false);
        var chain = fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>();
        var bloom = Enabled<OBBloom>(chain);
        bloom.radius = radius;
        var source = new RenderTarget(w, h, 0, RenderTargetFormat.ARGB32, "src");
        var destination = new RenderTarget(w, h, 0, RenderTargetFormat.ARGB32, "dst");
        // Taken after source and destination are created, so the later comparison sees only what
        // the pass borrows and returns.
        int inUse = RenderTargetPool.InUseCount;
        fixture.Backend.ClearLog();
        int count = 0;

        Render(bloom, source, destination, ref count);

        var blits = fixture.Blits();
        Assert.Equal(sizes, blits.Select(b => b.Size));
        // One draw of pass 0, a down-sampling draw per iteration, one up-sampling draw fewer than
        // that, and the closing pass 3. For 3 iterations this is 1 + 3 + 2 + 1 = 7 draws, matching
        // the seven sizes in the first row.
        int[] expectedPasses = [0, .. Enumerable.Repeat(1, iterations), .. Enumerable.Repeat(2, iterations - 1), 3];
        Assert.Equal(expectedPasses, blits.Select(b => b.Pass));
        Assert.Equal("dst", blits[^1].Target);
        Assert.Equal(iterations, bloom.Iterations);
        Assert.Equal(sampleScale, bloom.Material!.GetFloat("_SampleScale"), 3);
        Assert.Equal(1, count);
        Assert.Equal(inUse, RenderTargetPool.InUseCount);
        Assert.Equal(0, OBRenderTextureManager.Instance.HeldCount);
    }

    /// <summary>
    /// The expected values are 2^1 - 1 = 1 and 2^2 - 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 3f)]
    public void BloomIntensityIsTwoToThePowerLessOne(float intensity, float expected)
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var bloom = Enabled<OBBloom>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        bloom.intensity = intensity;
        // Enabled has already pushed the default intensity, so a second Update is needed to carry
        // the new one to the material.
        bloom.Update();
        Assert.Equal(expected, bloom.Material!.GetFloat("_Intensity"), 4);
    }

    [Fact]
    public void BloomPushesTheCurveAndAfterAnEnableLeavesASettingOfZeroToTheMaterial()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        // The settings are given before Init and DoEnable, unlike in Enabled, because the case
        // under test is an intensity that is already zero when the pass is enabled.
        var bloom = new OBBloom { threshold = 0.8f, softKnee = 0.5f, intensity = 0f };
        bloom.Init();
        bloom.Enable = true;
        bloom.DoEnable(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        bloom.Update();

        // knee = 0.8 x 0.5 + 0.00001
        var curve = bloom.Material!.GetVector("_Curve");
        // X is threshold less knee (0.8 - 0.40001), Y is twice the knee, Z is 0.25 / knee and W is
        // the threshold itself.
        Assert.Equal(0.39999f, curve.X, 4);
        Assert.Equal(0.80002f, curve.Y, 4);
        Assert.Equal(0.62498f, curve.Z, 4);
        Assert.Equal(0.8f, curve.W, 4);
        // An intensity of 0 would give 2^0 - 1 = 0 if it were pushed. The material instead holds
        // 0.6245, which is 2^0.7 - 1.
        Assert.Equal(0.6245f, bloom.Material.GetFloat("_Intensity"), 4);
    }

    /// <summary>
    /// Calculate needs an extra draw, pass 0, ahead of the filter in pass 1. Green and Alpha go
    /// straight to pass 1, and of the three modes only Green sets its keyword.
    /// </summary>
    [Theory]
    [InlineData(OBFXAA3.LuminanceMode.Calculate, new[] { 0, 1 }, false)]
    [InlineData(OBFXAA3.LuminanceMode.Green, new[] { 1 }, true)]
    [InlineData(OBFXAA3.LuminanceMode.Alpha, new[] { 1 }, false)]
    public void FxaaDrawsOnceOrTwiceByTheLuminanceSource(OBFXAA3.LuminanceMode mode, int[] passes, bool green)
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var fxaa = Enabled<OBFXAA3>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        fxaa.luminanceSource = mode;
        var source = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "src");
        var destination = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "dst");
        int inUse = RenderTargetPool.InUseCount;
        fixture.Backend.ClearLog();
        int count = 0;

        Render(fxaa, source, destination, ref count);

        var blits = fixture.Blits();
        Assert.Equal(passes, blits.Select(b => b.Pass));
        Assert.All(blits, b => Assert.Equal("64x32", b.Size));
        Assert.Equal("dst", blits[^1].Target);
        Assert.Equal(green, fxaa.Material!.IsKeywordEnabled(OBFXAA3.GreenKeyword));
        Assert.True(fxaa.Material.IsKeywordEnabled(OBFXAA3.MobileKeyword));
        Assert.Equal(1.3f, fxaa.Material.GetFloat("_Sharpness"));
        Assert.Equal(1, count);
        Assert.Equal(inUse, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void ColourGradingWithoutAStripUsesTheSixteenEdgeIdentity()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var grading = Enabled<OBColorGrading>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());

        var lut = grading.converted3DLut!;
        Assert.Equal("IdentityLut", lut.Name);
        Assert.Equal((16, 16, 16), (lut.Width, lut.Height, lut.Depth));
        // An identity table of edge 16 stores index / 15 in each channel, so the last index, 15,
        // reaches exactly 1.
        Assert.Equal(new Color(1f, 2f / 15f, 7f / 15f, 1f), lut.GetPixel(15, 2, 7));
        // Scale 15/16 and offset 1/32 map a colour of 0 to 1/32 and of 1 to 31/32, the centres of
        // the first and last of 16 texels. Without them the lookup would reach the outer half
        // texels.
        Assert.Equal(0.9375f, grading.Material!.GetFloat("_Scale"));
        Assert.Equal(0.03125f, grading.Material.GetFloat("_Offset"));
        Assert.Same(lut, grading.Material.GetTexture("_ClutTex"));
    }

    /// <summary>
    /// A strip holds its slices side by side, so the width must be the height squared: 16 x 16 =
    /// 256 is accepted, while 15 x 15 = 225 does not match 256.
    /// </summary>
    [Theory]
    [InlineData(256, 16, false, null)]
    [InlineData(256, 15, false, "Lookup texture dimensions must be a power of two. The height must equal the square root of the width.")]
    [InlineData(256, 16, true, "Lookup texture must not have mipmaps")]
    public void ALookupStripConvertsOrIsRefusedWithItsMessage(int width, int height, bool mipmaps, string? error)
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var grading = Enabled<OBColorGrading>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        var strip = new Texture2D(width, height, TextureFormat.RGBA32, mipmaps, "strip");
        // The texel at column 3 of slice 5, row 9: x 3, y 9, z 5 of the table.
        var marker = new Color(0.2f, 0.4f, 0.6f, 1f);
        // For height 16 this is column 3 + 5 x 16 = 83. The red axis runs within a slice, green
        // runs up the rows and blue picks the slice.
        strip.SetPixel(3 + 5 * height, 9, marker);
        // Opened after the pass is enabled, so that only messages from Convert are judged.
        using var log = new LogCapture();

        bool converted = grading.Convert(strip);
        var logged = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

        Assert.Equal(error is null, converted);
        if (error is null)
        {
            Assert.Equal("ColorLut", grading.converted3DLut!.Name);
            Assert.Equal(16, grading.lutSize);
            Assert.Equal(marker, grading.converted3DLut.GetPixel(3, 9, 5));
            Assert.Empty(logged);
        }
        else
        {
            // A refused strip leaves no table at all; the identity table set while enabling is not
            // kept.
            Assert.Null(grading.converted3DLut);
            Assert.Equal([error], logged);
        }
    }

    /// <summary>
    /// DoDisable takes the material away, and the pass then falls back to a plain copy. Either way
    /// there is one draw into the destination and the count rises by one, so a chain would still
    /// find the image where it expects it.
    /// </summary>
    [Theory]
    [InlineData(false, "Hidden/PostProcess/OBRadialBlur")]
    [InlineData(true, "Hidden/BlitCopy")]
    public void RadialBlurPassesTheImageOnWithOrWithoutItsMaterial(bool withoutMaterial, string drawnWith)
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var radial = Enabled<OBRadialBlur>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        Assert.Equal((0.12f, 3f), (radial.Material!.GetFloat("_BlurStrength"), radial.Material.GetFloat("_SampleStrength")));
        if (withoutMaterial) radial.DoDisable();
        var source = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "src");
        var destination = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "dst");
        fixture.Backend.ClearLog();
        int count = 0;

        Render(radial, source, destination, ref count);

        Assert.Equal([new PostProcessFixture.Blit(drawnWith, 0, "dst", "64x32")], fixture.Blits());
        Assert.Equal(1, count);
    }

    [Fact]
    public void ToneMappingSwitchedOnWithSharpeningAppliesItAtTheFirstUpdate()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        // Sharpness is set before the pass is enabled, so the test shows that the first Update
        // applies it without any later change to trigger it.
        var tone = new OBToneMapping { UseSharpness = true, Type = OBToneMapping.ToneMapping.HABLE, Sharpness = 0.5f };
        tone.Init();
        tone.Enable = true;
        tone.DoEnable(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        tone.Update();

        var material = tone.Material!;
        Assert.True(material.IsKeywordEnabled(OBToneMapping.SharpenKeyword));
        Assert.True(material.IsKeywordEnabled("HABLE"));
        Assert.False(material.IsKeywordEnabled("ACES"));
        // The two factors balance: 2.6 - 4 x 0.4 = 1.
        Assert.Equal(2.6f, material.GetFloat("_CentralFactor"), 5);
        Assert.Equal(0.4f, material.GetFloat("_SideFactor"), 5);
    }

    [Fact]
    public void ThePoolGivesBackOnlyWhatItHandedOutAndKeepsInterfaceTargetsOnReleaseAll()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var pool = OBRenderTextureManager.Instance;
        var normal = pool.Get(32, 16, 0, RenderTargetFormat.ARGB32, RenderTargetReadWrite.Linear, FilterMode.Point, WrapMode.Repeat, "a");
        var ui = pool.Get(32, 16, 0, RenderTargetFormat.ARGB32, RenderTargetReadWrite.Linear, FilterMode.Point, WrapMode.Repeat, "b", uiMode: true);
        var copy = pool.Get(normal);
        // Counted with all three targets handed out, so a wrong release of the foreign target or
        // of null would lower it.
        int inUse = RenderTargetPool.InUseCount;

        pool.Release(new RenderTarget(4, 4, 0));
        pool.Release(null);
        Assert.Equal(inUse, RenderTargetPool.InUseCount);

        // A copy takes its size, filter, wrap and colour space from the given target, but not its
        // name.
        Assert.Equal((32, 16, FilterMode.Point, WrapMode.Repeat, RenderTargetReadWrite.Linear, "FactoryTempTexture"),
            (copy.Width, copy.Height, copy.FilterMode, copy.WrapMode, copy.ReadWrite, copy.Name));
        pool.ReleaseAll();
        Assert.False(RenderTargetPool.IsTemporary(normal));
        Assert.False(RenderTargetPool.IsTemporary(copy));
        Assert.True(RenderTargetPool.IsTemporary(ui));
        // ReleaseAll skipped this target because it was asked for with uiMode, so it needs a
        // release of its own.
        pool.Release(ui);
        Assert.False(RenderTargetPool.IsTemporary(ui));
    }
}
