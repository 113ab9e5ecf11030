/*
 * Tests the screen captures that work beside the chain: the sizes and limits of UICaptureBlur, the
 * share image written as a PNG, and the blur shown behind an interface. The fixtures carry no
 * chain, so the cameras in the log are drawn by the engine's normal step or by a capture. Share
 * requests report through a callback, with 1 for a written file and 0 for a refusal. The blur
 * tests follow how stacked PreBlurOnce behaviours hand cameras and captures to one another.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render.PostProcess;

[Collection("Engine")]
public sealed class ScreenBlurAndShareTests
{
    /// <summary>
    /// The result is scaled to 640 wide when the screen is wider: 2340 x 640 / 1080 = 1386.7,
    /// rounded to 1387. For the blur the longer side becomes a power of two and the other follows
    /// the aspect, rounded up: 512 x 1080 / 2340 = 236.3 gives 237, and 128 x 400 / 600 = 85.3
    /// gives 86. None keeps the full screen size, and a 1 x 1 screen never falls to zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, UICaptureBlur.DesamplingRate.x2, 640, 1387, 237, 512)]
    [InlineData(600, 400, UICaptureBlur.DesamplingRate.x4, 600, 400, 128, 86)]
    [InlineData(1080, 2340, UICaptureBlur.DesamplingRate.None, 640, 1387, 1080, 2340)]
    [InlineData(1, 1, UICaptureBlur.DesamplingRate.x8, 1, 1, 1, 1)]
    public void CaptureSizesKeepTheResultAtMost640WideAndBlurAtAPowerOfTwo(int screenW, int screenH, UICaptureBlur.DesamplingRate rate,
        int resultW, int resultH, int blurW, int blurH)
    {
        using var fixture = new PostProcessFixture(screenW, screenH, withChain: false);

        UICaptureBlur.GetRenderTexutureSize(out int rw, out int rh);
        UICaptureBlur.GetDesamplingSize(rate, out int bw, out int bh);

        Assert.Equal((resultW, resultH, blurW, blurH), (rw, rh, bw, bh));
    }

    [Fact]
    public void TheBlurFactorIsClampedToFour()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var capture = new Node("capture").AddBehaviour<UICaptureBlur>();
        capture.blurFactor = 7f;
        Assert.Equal(4f, capture.blurFactor);
        capture.blurFactor = -1f;
        Assert.Equal(0f, capture.blurFactor);
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The camera clears to solid red, so
    /// a written image can be recognised by its pixels.
    /// </summary>
    private static (PostProcessFixture Fixture, ShareImageCreate Share) ShareFixture()
    {
        var fixture = new PostProcessFixture(withChain: false);
        var camera = new Node("share camera").AddBehaviour<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        var share = new Node("share").AddBehaviour<ShareImageCreate>();
        share.m_camera = camera;
        return (fixture, share);
    }

    /// <summary>
    /// The data folder is known only once a fixture exists, so {data} stands in the rows and is
    /// replaced inside the test. The second path starts in the folder but climbs out of it.
    /// </summary>
    public static TheoryData<int, int, string> Refusals => new()
    {
        { 64, 32, "/tmp/outside-the-data-folder.png" },
        { 64, 32, "{data}/../escape.png" },
        { 0, 32, "{data}/share.png" },
        { 64, -1, "{data}/share.png" },
        { 8193, 32, "{data}/share.png" },
        { 64, 32, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedRequestCallsBackZeroAtOnceAndWritesNothing(int w, int h, string path)
    {
        var (fixture, share) = ShareFixture();
        using var _ = fixture;
        string resolved = path.Replace("{data}", Application.DataFolder, StringComparison.Ordinal);
        var heard = new List<float>();

        share.Create(w, h, resolved, heard.Add);
        // The step gives a request that was wrongly accepted the chance to write its file or call
        // back a second time, which the exact list would show.
        fixture.Frame();

        Assert.Equal([0f], heard);
        Assert.False(File.Exists(Path.Combine(Application.DataFolder, "share.png")));
    }

    [Fact]
    public void ALaterRequestReplacesAnUnfinishedOneAndItsPngReplacesTheFile()
    {
        var (fixture, share) = ShareFixture();
        using var _ = fixture;
        string path = Path.Combine(Application.DataFolder, "shots", "share.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old");
        var first = new List<float>();
        var second = new List<float>();

        share.Create(750, 1334, path, first.Add);
        var target = share.Target;
        share.Create(750, 1334, path, second.Add);
        // Both requests ask for the same size, so the target is reused; the different size further
        // down forces a new one.
        Assert.Same(target, share.Target);
        fixture.Frame();

        // The replaced request is dropped silently: its callback is not even given a zero.
        Assert.Empty(first);
        Assert.Equal([1f], second);
        var png = Texture2D.FromImage(File.ReadAllBytes(path));
        Assert.Equal((750, 1334), (png.Width, png.Height));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), png.GetPixel(0, 0));
        // The PNG must be the only file in the folder, so no temporary file may stay behind after
        // the old content is replaced.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));

        share.Create(1080, 1920, path, second.Add);
        Assert.NotSame(target, share.Target);
        Assert.Equal((1080, 1920), (share.Target!.Width, share.Target.Height));
    }

    [Fact]
    public void WithoutACameraTheShareCallsBackZero()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var share = new Node("share").AddBehaviour<ShareImageCreate>();
        var heard = new List<float>();
        share.Create(64, 64, Path.Combine(Application.DataFolder, "a.png"), heard.Add);
        // Checked without stepping a frame, so the refusal must arrive inside Create.
        Assert.Equal([0f], heard);
    }

    [Fact]
    public void ShowingTheBlurTwiceKeepsOneAndShowingAgainAfterHidingCapturesAnew()
    {
        using var fixture = new PostProcessFixture(1080, 1920, withChain: false);
        var ui = new Node("ui").AddBehaviour<Camera>();
        ui.Depth = 5;
        ui.ClearFlags = CameraClearFlags.Depth;
        var quality = ui.Node.AddBehaviour<QualityManager>();
        Assert.True(quality.IsSupportIEffect);

        quality.ShowBlurEffect();
        quality.ShowBlurEffect();
        fixture.Frame();

        var blur = Assert.Single(ui.Node.GetBehaviours<PreBlurOnce>());
        Assert.Equal([fixture.SceneCamera], blur.cameras);
        // The capture is a fifth of the screen: 1080 / 5 = 216 and 1920 / 5 = 384.
        Assert.Equal((216, 384), (blur.Capture!.Width, blur.Capture.Height));
        Assert.Contains(fixture.Backend.Lines, l => l == "camera scene camera");
        fixture.Frame();
        // Frame empties the log first, so this single line is the scene camera's normal render;
        // the capture is not repeated while the blur stays up.
        Assert.Single(fixture.Backend.Lines, l => l == "camera scene camera");

        quality.HideBlurEffect();
        Assert.Null(blur.Capture);
        quality.ShowBlurEffect();
        fixture.Frame();
        // One line is the normal render and the other is the new capture, needed because hiding
        // released the old one.
        Assert.Equal(2, fixture.Backend.Lines.Count(l => l == "camera scene camera"));
    }

    [Fact]
    public void AHigherBlurSwitchesALowerOneOffAndTakesItsCameras()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var middle = new Node("middle").AddBehaviour<Camera>();
        middle.Depth = 1;
        var top = new Node("top").AddBehaviour<Camera>();
        top.Depth = 2;
        var a = middle.Node.AddBehaviour<PreBlurOnce>();
        // The lower blur has to run a frame first so that it holds its camera list and is active
        // when the higher one arrives.
        fixture.Frame();
        Assert.Equal([fixture.SceneCamera], a.cameras);

        var b = top.Node.AddBehaviour<PreBlurOnce>();

        Assert.False(a.Enabled);
        Assert.Null(b.prevBlur);
        Assert.Equal([fixture.SceneCamera], b.cameras);
        // The higher blur took over from an active one and kept no link to it, so hiding it does
        // not bring the lower one back.
        b.Enabled = false;
        Assert.False(a.Enabled);
    }

    [Fact]
    public void AHigherBlurOverADisabledLowerOneBuildsOnItsCaptureAndReEnablesItWhenHidden()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var middle = new Node("middle").AddBehaviour<Camera>();
        middle.Depth = 1;
        var top = new Node("top").AddBehaviour<Camera>();
        top.Depth = 2;
        var a = middle.Node.AddBehaviour<PreBlurOnce>();
        // This is what differs from the case above: the lower blur is already off when the higher
        // one is added, so it is linked as prevBlur rather than replaced.
        a.Enabled = false;

        var b = top.Node.AddBehaviour<PreBlurOnce>();
        fixture.Frame();

        Assert.Same(a, b.prevBlur);
        Assert.Same(b, a.preBlurOnce_0);
        // The higher blur also covers the middle camera, which lies below it by depth.
        Assert.Equal([fixture.SceneCamera, middle], b.cameras);
        b.Enabled = false;
        Assert.True(a.Enabled);
        // Both ends of the link matter: hiding the higher blur switches the lower one on again and
        // clears its reference.
        Assert.Null(a.preBlurOnce_0);
    }
}
