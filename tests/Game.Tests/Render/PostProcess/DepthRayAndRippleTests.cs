/*
 * Checks depth of field, the light shafts and the water ripple by the draws the backend records,
 * with shader values kept as text. Tests about timing, easing and input let the full chain run and
 * step the host frame by frame. Tests of a single pass leave the chain out, switch the pass on
 * through Enabled and call it through Render, so that the recorded draws are its own. The log is
 * cleared just before the step of interest, because setup and earlier frames write to it too.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render.PostProcess;

[Collection("Engine")]
public sealed class DepthRayAndRippleTests
{
    private const string DofShader = "Hidden/PostProcess/OBDepthOfField";
    private const string GodRayShader = "OB/PostProcess/OBGodRay";
    private const string RippleShader = "OB/PostProcess/ScreenWaterWave";

    /// <summary>
    /// Goes through the calls in the order a pass needs: Init, the flag, DoEnable with the handle
    /// of its camera, then one Update. Settings changed on the result afterwards still count where
    /// the pass reads them at render time.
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
    /// Calls the pass once with new targets of the given size and returns how far it raised the
    /// image count from 0: 1 when it put its result into the destination, 0 when it left the image
    /// in the source.
    /// </summary>
    private static int Render(IPostProcess pass, int width, int height)
    {
        var source = new RenderTarget(width, height, 0, RenderTargetFormat.ARGB32, "src");
        var destination = new RenderTarget(width, height, 0, RenderTargetFormat.ARGB32, "dst");
        var depth = new RenderTarget(width, height, 24, RenderTargetFormat.Depth, "depth");
        int count = 0;
        pass.OnRenderHandle(ref source, ref destination, ref depth, ref count);
        return count;
    }

    /// <summary>A recorded vector such as "&lt;1, 0, 1.25, 0&gt;".</summary>
    private static Vector4 Vector(string recorded)
    {
        // The invariant culture keeps 1.25 readable on machines with a decimal comma. Fewer than
        // four numbers throw at the indexing below.
        float[] v = recorded.Trim('<', '>').Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Evaluated lazily over the current log, so the result has to be read before the next clear or
    /// step.
    /// </summary>
    private static IEnumerable<RecordedDraw> DrawsOf(PostProcessFixture fixture, string shader, int pass) =>
        fixture.Backend.Draws.Where(d => d.Shader == shader && d.Pass == pass);

    [Theory]
    // Defaults: from 1 to 1.5 over 1.3 s, frames 0.325 s apart.
    [InlineData(1.3f, new[] { 1f, 1.125f, 1.25f, 1.375f, 1.5f, 1.5f })]
    // No easing time: straight at the end value instead of an infinite speed.
    [InlineData(0f, new[] { 1.5f, 1.5f, 1.5f })]
    [InlineData(-1f, new[] { 1.5f, 1.5f, 1.5f })]
    public void DepthOfFieldEasesItsBlurAfterTheChainSwitchesItOn(float aniTime, float[] expected)
    {
        using var fixture = new PostProcessFixture();
        var dof = fixture.Chain!.GetEffectListPost<OBDepthOfField>()!;
        Assert.False(dof.Enable);
        // Set before the flag, so that the easing starts with this duration in the next frame.
        dof.aniTime = aniTime;
        dof.Enable = true;

        // A frame of 0.325 s is a quarter of 1.3 s and adds a quarter of the 0.5 to go, 0.125. The
        // first frame shows the start value, and the repeated 1.5 shows that the easing stops at
        // its end.
        var seen = new List<float>();
        foreach (float _ in expected)
        {
            // Without the clear, Single would find the draws of earlier frames as well and throw.
            fixture.Backend.ClearLog();
            fixture.Host.Step(0.325f);
            seen.Add(Vector(DrawsOf(fixture, DofShader, 1).Single().Values["_offsets"]).Z);
        }

        // The tolerance absorbs the error of adding up frame times.
        Assert.Equal(expected, seen, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    [Fact]
    public void DepthOfFieldBlursBothWaysThenMixesByDepthAndGivesBackItsTemporaries()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var dof = Enabled<OBDepthOfField>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        dof.offset = 2f;
        dof.focalDistance = 10.3f;
        // Taken after the pass is switched on, so the comparison at the end covers the temporaries
        // of the one render.
        int inUse = RenderTargetPool.InUseCount;
        fixture.Backend.ClearLog();

        int count = Render(dof, 640, 360);

        Assert.Equal(
        [
            new PostProcessFixture.Blit("Hidden/BlitCopy", 0, "Dof_temp1", "640x360"),
            new PostProcessFixture.Blit(DofShader, 0, "Dof_temp2", "640x360"),
            new PostProcessFixture.Blit(DofShader, 0, "Dof_temp1", "640x360"),
            new PostProcessFixture.Blit(DofShader, 1, "dst", "640x360"),
        ], fixture.Blits());
        // The draws follow the blits above: 0 is the copy, 1 and 2 are the blurs, 3 is the mix.
        // The first blur has its offset of 2 in Y, the second in X.
        var draws = fixture.Backend.Draws.ToList();
        // The focal depth: 10 of the camera's 999.7 units between its planes at 0.3 and 1000.
        Assert.Equal("<0, 2, 1, 0.01>", draws[1].Values["_offsets"]);
        Assert.Equal("<2, 0, 1, 0.01>", draws[2].Values["_offsets"]);
        // 10.3 lies 10 beyond the near plane, and 10 / 999.7 is about 0.010003, which the recorded
        // text shows as 0.01.
        Assert.Equal(10f / 999.7f, dof.FocalDistance01(10.3f), 6);
        // The second blur ended in Dof_temp1, so that is the image the mix has to read.
        Assert.Equal("Dof_temp1", draws[3].Values["_BlurTex"]);
        Assert.Equal("2500", draws[3].Values["_blurScale"]);
        Assert.Equal(1, count);
        Assert.Equal(inUse, RenderTargetPool.InUseCount);
        // The pool count alone would miss a target still held by the texture manager, so that is
        // checked separately.
        Assert.Equal(0, OBRenderTextureManager.Instance.HeldCount);
    }

    [Fact]
    public void DepthOfFieldRedrawsItsTargetsRenderersBeforeImageEffectsWhileEnabled()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var handle = fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>();
        var sharp = new Node("sharp");
        var child = new Node("child");
        child.Transform.SetParent(sharp.Transform);
        foreach (var node in new[] { sharp, child })
            node.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        // The target is given before DoEnable, which records the redraws of its renderers.
        var dof = new OBDepthOfField { target = sharp };
        dof.Init();
        dof.Enable = true;

        dof.DoEnable(handle);
        var buffer = Assert.Single(fixture.SceneCamera.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        // Two commands: one for the renderer of the target and one for that of its child.
        Assert.Equal(("Dof", 2), (buffer.Name, buffer.Count));

        dof.DoDisable();
        Assert.Empty(fixture.SceneCamera.GetCommandBuffers(CameraEvent.BeforeImageEffects));
        Assert.Null(dof.Material);
    }

    [Theory]
    // 2 iterations on 1920 wide: offsets of 1 to 4 source pixels (SamplerScale 19.2 makes a pixel 0.01).
    [InlineData(1920, 1080, 1, 2, "960x540", new[] { 0.01f, 0.02f, 0.03f, 0.04f })]
    [InlineData(1920, 1080, 2, 1, "480x270", new[] { 0.01f, 0.02f })]
    // A shift past the size still draws into 1 x 1 targets.
    [InlineData(200, 100, 9, 1, "1x1", new[] { 0.096f, 0.192f })]
    public void LightShaftsBlurAtTheReducedSizeWithGrowingOffsets(int w, int h, int downSample, int iterations, string size, float[] offsets)
    {
        using var fixture = new PostProcessFixture(w, h, withChain: false);
        var rays = Enabled<OBGodRay>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        // An offset step is SamplerScale / width: 19.2 / 1920 = 0.01, and 19.2 / 200 = 0.096 in
        // the narrow case.
        rays.SamplerScale = 19.2f;
        rays.DownSample = downSample;
        rays.BlurIteration = iterations;
        int inUse = RenderTargetPool.InUseCount;
        fixture.Backend.ClearLog();

        int count = Render(rays, w, h);

        var blits = fixture.Blits();
        // Pass 0 runs once, pass 1 twice per iteration and pass 2 once at the end, so two
        // iterations make six draws.
        int[] passes = [0, .. Enumerable.Repeat(1, 2 * iterations), 2];
        Assert.Equal(passes, blits.Select(b => b.Pass));
        // Every draw but the last runs at the size shifted right by DownSample: 1920 >> 2 = 480,
        // while 200 >> 9 = 0 is raised to 1.
        Assert.All(blits.Take(blits.Count - 1), b => Assert.Equal((GodRayShader, size), (b.Shader, b.Size)));
        Assert.Equal(("dst", $"{w}x{h}"), (blits[^1].Target, blits[^1].Size));
        var blurs = fixture.Backend.Draws.Where(d => d.Pass == 1).Select(d => Vector(d.Values["_offsets"])).ToList();
        // The offset grows by one step per blur across the iterations instead of starting over in
        // each, so two iterations reach four steps.
        Assert.Equal(offsets, blurs.Select(o => o.X), (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(offsets, blurs.Select(o => o.Y), (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(1, count);
        Assert.Equal(inUse, RenderTargetPool.InUseCount);
    }

    [Theory]
    [InlineData(false, "<0.5, 0.5, 0, 0>")]
    // Orthographic camera, 5 units up and down, 16:9: (4.444, 2.5) is three quarters across and up, 10 ahead.
    [InlineData(true, "<0.75, 0.75, 10, 0>")]
    public void LightShaftsAimAtTheLightOrTheScreenCentre(bool withLight, string expected)
    {
        using var fixture = new PostProcessFixture(1920, 1080, withChain: false);
        fixture.SceneCamera.Orthographic = true;
        fixture.SceneCamera.OrthographicSize = 5f;
        var rays = Enabled<OBGodRay>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        if (withLight)
        {
            // The light is set after the pass was switched on, so its position has to be read at
            // render time.
            rays.Light = new Node("sun").Transform;
            rays.Light.Position = new Vector3(4.4444444f, 2.5f, 10f);
        }
        fixture.Backend.ClearLog();

        Render(rays, 1920, 1080);

        // The first draw already needs the position. Z carries the distance ahead of the camera
        // and stays 0 without a light.
        Assert.Equal(expected, fixture.Backend.Draws[0].Values["_ViewPortLightPos"]);
    }

    [Fact]
    public void TheRippleAtSpeedPointEightDrawsForOnePointTwoFiveSecondsAfterEachPressOfThePrimaryButton()
    {
        using var fixture = new PostProcessFixture();
        var wave = fixture.Chain!.GetEffectListPost<OBScreenWave>()!;
        Assert.False(wave.Enable);
        wave.Enable = true;

        // Switching on starts a ripple: frames 0.1 s apart draw up to 1.2 s, not from 1.3 s on.
        Assert.Equal(Enumerable.Repeat(true, 13).Concat([false, false]), RippleFrames(fixture, 15));

        fixture.Host.Input.PointerPosition = new Vector2(333.5f, 562.5f);
        // The button stays down for the next 15 frames. If holding it counted as pressing, the
        // ripple would start over each time and the last two frames would still draw.
        fixture.Host.Input.SetPointerButton(0, true);
        var afterPress = RippleFrames(fixture, 15);
        Assert.Equal(Enumerable.Repeat(true, 13).Concat([false, false]), afterPress);
        fixture.Host.Input.SetPointerButton(0, false);

        // A held button is no new press; the other buttons start nothing.
        fixture.Host.Input.SetPointerButton(1, true);
        Assert.Equal([false, false], RippleFrames(fixture, 2));
    }

    [Fact]
    public void ThePressCentresTheRippleOnThePointerAsAFractionOfTheScreen()
    {
        // The fixture's default screen is 1334 x 750, so the pointer at (333.5, 562.5) sits at
        // 0.25 across and 0.75 up.
        using var fixture = new PostProcessFixture();
        var wave = fixture.Chain!.GetEffectListPost<OBScreenWave>()!;
        wave.Enable = true;
        fixture.Host.Input.PointerPosition = new Vector2(333.5f, 562.5f);
        fixture.Host.Input.SetPointerButton(0, true);
        fixture.Backend.ClearLog();
        fixture.Host.Step(0.1f);

        var draw = DrawsOf(fixture, RippleShader, 0).Single();
        // The frame that sees the press already draws, with the wave still at distance 0.
        Assert.Equal(("0.25", "0.75", "0"), (draw.Values["_centerPosX"], draw.Values["_centerPosY"], draw.Values["_curWaveDis"]));
        Assert.Equal(("60", "-20", "0.4"), (draw.Values["_distanceFactor"], draw.Values["_timeFactor"], draw.Values["_waveWidth"]));
    }

    [Fact]
    public void AChangedSettingStartsTheRippleAgainAndASpentRipplePassesTheImageOn()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var wave = Enabled<OBScreenWave>(fixture.SceneCamera.Node.AddBehaviour<PostProcessHandle>());
        Assert.Equal(1, Render(wave, 64, 32));
        // 5 x 0.3 s = 1.5 s, past the 1.25 s the ripple lasts at its default speed.
        fixture.Host.StepFrames(5, 0.3f);
        fixture.Backend.ClearLog();
        // A count of 0 without a draw leaves the image in the source for whatever comes next.
        Assert.Equal(0, Render(wave, 64, 32));
        Assert.Empty(fixture.Backend.Draws);

        // No press is involved here: the changed speed alone sets the wave back to distance 0.
        wave.waveSpeed = 0.5f;
        Assert.Equal(1, Render(wave, 64, 32));
        Assert.Equal("0", fixture.Backend.Draws.Single().Values["_curWaveDis"]);
    }

    [Fact]
    public void TheStandAloneRippleCopiesOnceSpentAndNeverCounts()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var plugIn = new OBFinalPlugIn();
        plugIn.DoEnable();
        RenderTarget? source = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "src");
        RenderTarget? destination = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "dst");
        int count = 0;
        fixture.Backend.ClearLog();

        // This variant takes neither a handle nor a depth target, and the caller's count has to
        // come back unchanged.
        plugIn.OnRenderHandle(ref source, ref destination, ref count);
        fixture.Host.StepFrames(5, 0.3f);
        // With the ripple spent it still has to fill the destination, so it falls back to a plain
        // copy instead of drawing nothing.
        plugIn.OnRenderHandle(ref source, ref destination, ref count);

        Assert.Equal(
        [
            new PostProcessFixture.Blit(RippleShader, 0, "dst", "64x32"),
            new PostProcessFixture.Blit("Hidden/BlitCopy", 0, "dst", "64x32"),
        ], fixture.Blits());
        Assert.Equal("0.1", fixture.Backend.Draws[0].Values["_waterWaveRang"]);
        Assert.Equal(0, count);
        plugIn.DoDisable();
        Assert.Null(plugIn.Material);
    }

    /// <summary>Steps frames 0.1 s apart and tells for each whether the ripple drew.</summary>
    private static List<bool> RippleFrames(PostProcessFixture fixture, int frames)
    {
        var drew = new List<bool>();
        for (int i = 0; i < frames; i++)
        {
            // Cleared per frame, so that a draw from an earlier frame is not taken for one of this
            // frame.
            fixture.Backend.ClearLog();
            fixture.Host.Step(0.1f);
            drew.Add(DrawsOf(fixture, RippleShader, 0).Any());
        }
        return drew;
    }
}
