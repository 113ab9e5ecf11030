/*
 * Tests the post-processing chain as a whole, on a scene camera that renders through the recording
 * backend. The fixture normally adds the PostProcessManager, and Frame steps the engine once with
 * an empty log; tests that must prepare something first, such as a scale, a failing shader or an
 * interface host, add the chain themselves. Enable flags on the passes are only requests, which
 * the next step acts on. Results are read from the chain's targets, the global shader textures and
 * the recorded lines.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render.PostProcess;

/// <summary>
/// Shares the collection of the other engine tests so that they do not overlap: the pass lookup,
/// the resolution scale and the global textures are static.
/// </summary>
[Collection("Engine")]
public sealed class PostProcessChainTests
{
    /// <summary>A pass that looks at the image and writes nothing, so it must not flip the ping-pong.</summary>
    private sealed class LookOnlyPass : IPostProcess
    {
        /// <summary>
        /// Counts the calls to OnRenderHandle, which proves that the pass ran even though it leaves
        /// no draw and does not raise the count.
        /// </summary>
        public int Renders;

        public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count) => Renders++;

        public override void DoEnable(PostProcessHandle handle)
        {
        }

        public override void DoDisable()
        {
        }
    }

    /// <summary>
    /// Writing passes swap the two targets, starting from _ColorTex. An odd number of writers
    /// therefore leaves the image in _DesTex and an even number in _ColorTex: fxaa and bloom make
    /// two, so the final pass reads _ColorTex.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "_ColorTex")]
    [InlineData(new[] { "look" }, "_ColorTex")]
    [InlineData(new[] { "bloom" }, "_DesTex")]
    [InlineData(new[] { "look", "bloom" }, "_DesTex")]
    [InlineData(new[] { "fxaa", "bloom" }, "_ColorTex")]
    [InlineData(new[] { "fxaa", "look", "bloom", "look" }, "_ColorTex")]
    [InlineData(new[] { "fxaa", "bloom", "tone" }, "_DesTex")]
    public void TheFinalPassReadsTheTargetTheLastWritingPassWrote(string[] passes, string expectedSource)
    {
        using var fixture = new PostProcessFixture();
        var chain = fixture.Chain!;
        // The arrays only say which passes are on; their order is not used. The look pass goes in
        // once, at the head of the list, so naming it twice still gives one render.
        var look = new LookOnlyPass { Enable = passes.Contains("look") };
        chain.EffectList.Insert(0, look);
        PostProcessManager.GetPostProcess<OBFXAA3>()!.Enable = passes.Contains("fxaa");
        PostProcessManager.GetPostProcess<OBBloom>()!.Enable = passes.Contains("bloom");
        PostProcessManager.GetPostProcess<OBToneMapping>()!.Enable = passes.Contains("tone");

        fixture.Frame();

        Assert.Equal(look.Enable ? 1 : 0, look.Renders);
        var published = Shader.GetGlobalTexture(PostProcessHandle.colorTexIDStr);
        Assert.Same(expectedSource == "_ColorTex" ? chain.ColorTex : chain.DesTex, published);
        // The final pass adds one to the count of writers: fxaa, bloom and tone give 3 + 1 = 4.
        Assert.Equal(passes.Count(p => p != "look") + 1, chain.imageCount);
    }

    /// <summary>
    /// No frame is stepped here, so the targets must be built, bound to the camera and published as
    /// soon as the chain is added.
    /// </summary>
    [Fact]
    public void TheCameraDrawsIntoTheChainTargetsAndTheDepthIsPublished()
    {
        using var fixture = new PostProcessFixture(1080, 1920);
        var chain = fixture.Chain!;

        Assert.True(chain.Run);
        Assert.Same(chain.ColorTex, fixture.SceneCamera.TargetColorBuffer);
        Assert.Same(chain.DepthTex, fixture.SceneCamera.TargetDepthBuffer);
        Assert.Equal(RenderTargetFormat.Depth, chain.DepthTex!.Format);
        Assert.Equal("_DepthTexDOF", chain.DepthTex.Name);
        Assert.Same(chain.DepthTex, Shader.GetGlobalTexture("_DepthTexDOF"));
        Assert.Equal((1080, 1920), (chain.ColorTex!.Width, chain.ColorTex.Height));
    }

    [Fact]
    public void AHalfScaleRebuildsTheTargetsAndReEnablesThePassesAtTheNextStep()
    {
        using var fixture = new PostProcessFixture(1080, 1920);
        var chain = fixture.Chain!;
        fixture.Frame();
        var bloom = PostProcessManager.GetPostProcess<OBBloom>()!;
        Assert.NotNull(bloom.Material);
        // Kept because the property returns the new target after the rescale, and the test must
        // see that the old one was destroyed.
        var oldColor = chain.ColorTex!;

        PostProcessManager.SetResolutionScale(0.5f);

        Assert.True(oldColor.IsDestroyed);
        Assert.Equal((540, 960), (chain.ColorTex!.Width, chain.ColorTex.Height));
        Assert.Equal((540, 960), (chain.DesTex!.Width, chain.DesTex.Height));
        Assert.Equal((540, 960), (chain.DepthTex!.Width, chain.DepthTex.Height));
        Assert.Equal(new Resolution(540, 960), PostProcessManager.Resolution());
        Assert.Same(chain.ColorTex, fixture.SceneCamera.TargetColorBuffer);
        // The rescale replaces the targets at once but only disables the passes; their materials
        // come back in the next step.
        Assert.Null(bloom.Material);

        fixture.Frame();

        Assert.NotNull(bloom.Material);
        // Bloom's first draw is at half the scaled target, 540 x 960 / 2 = 270 x 480, which shows
        // that the pass works from the new size.
        Assert.Contains(fixture.Blits(), b => b.Shader == "Hidden/PostProcess/OBBloom" && b.Pass == 0 && b.Size == "270x480");
    }

    /// <summary>
    /// The scale is remembered while no chain exists, although Resolution still answers zero. The
    /// first build then uses it: 1080 x 0.5 = 540. The listener hears a single report, with the
    /// unscaled screen size.
    /// </summary>
    [Fact]
    public void AScaleSetBeforeAnyChainIsUsedByTheFirstBuild()
    {
        using var fixture = new PostProcessFixture(1080, 1920, withChain: false);
        var reports = new List<(bool, int, int)>();
        PostProcessManager.ScreenChange((ready, w, h) => reports.Add((ready, w, h)), true, true);
        Assert.Equal(new Resolution(0, 0, 0), PostProcessManager.Resolution());

        PostProcessManager.SetResolutionScale(0.5f);
        var chain = fixture.SceneCamera.Node.AddBehaviour<PostProcessManager>();

        Assert.Equal(540, chain.ColorTex!.Width);
        Assert.Equal([(false, 1080, 1920)], reports);
    }

    [Fact]
    public void AddingAKindTwiceKeepsTheFirstPassAndLookupsMatchTheExactKind()
    {
        using var fixture = new PostProcessFixture();
        var chain = fixture.Chain!;
        int count = chain.EffectList.Count;
        var bloom = chain.GetEffectListPost<OBBloom>();

        // Asks for bloom switched off. As the kind is already present the call changes nothing, so
        // the first pass stays enabled.
        chain.AddEffect<OBBloom>(false);

        Assert.Equal(count, chain.EffectList.Count);
        Assert.Same(bloom, chain.GetEffectListPost<OBBloom>());
        Assert.True(bloom!.Enable);
        Assert.Null(chain.GetEffectListPost(typeof(ImagePass)));
        Assert.Null(chain.GetEffectListPost<OBGrabProbe>());
    }

    /// <summary>
    /// Never added to a chain, so a lookup for it must return null.
    /// </summary>
    private sealed class OBGrabProbe : IPostProcess;

    [Fact]
    public void APassSwitchedOffIsDisabledAtTheNextStepAndNoLongerRendered()
    {
        using var fixture = new PostProcessFixture();
        fixture.Frame();
        var bloom = PostProcessManager.GetPostProcess<OBBloom>()!;
        Assert.Contains(fixture.Blits(), b => b.Shader == "Hidden/PostProcess/OBBloom");

        // Only sets the flag. The step that follows disables the pass, which drops its material,
        // and leaves it out of the drawing.
        bloom.Enable = false;
        fixture.Frame();

        Assert.Null(bloom.Material);
        Assert.DoesNotContain(fixture.Blits(), b => b.Shader == "Hidden/PostProcess/OBBloom");
    }

    [Fact]
    public void APassWhoseShaderIsMissingSwitchesItselfOff()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        // Has to come before the chain is added, since the passes load their shaders from then on;
        // the fixture is therefore made without one.
        fixture.Backend.FailingShaders.Add("Hidden/PostProcess/OBBloom");

        var chain = fixture.SceneCamera.Node.AddBehaviour<PostProcessManager>();
        fixture.Frame();

        Assert.False(chain.GetEffectListPost<OBBloom>()!.Enable);
        Assert.DoesNotContain(fixture.Blits(), b => b.Shader == "Hidden/PostProcess/OBBloom");
    }

    [Fact]
    public void TheCheckViewRunsNoPass()
    {
        using var fixture = new PostProcessFixture();
        fixture.Chain!.RenderViewType = PostProcessHandle.RenderView.CheckView;

        fixture.Frame();

        // The subsurface pass draws from the camera's own render, which the check view leaves as it is.
        var blits = fixture.Blits()
            .Where(b => b.Shader.StartsWith("Hidden/PostProcess", StringComparison.Ordinal) || b.Shader.StartsWith("OB/", StringComparison.Ordinal))
            .Where(b => b.Shader != "Hidden/PostProcess/OBSSSS")
            .ToList();
        Assert.Equal([new PostProcessFixture.Blit("Hidden/PostProcess/OBPostCheck", 0, "_DesTex", "1334x750")], blits);
        // The final pass is what publishes this texture, so null shows that it did not run.
        Assert.Null(Shader.GetGlobalTexture(PostProcessHandle.colorTexIDStr));
    }

    [Fact]
    public void WithAHostTheFinalPassMixesIntoTheInterfaceTargetWhichReachesTheScreenAfterTheInterface()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var ui = new Node("ui camera").AddBehaviour<Camera>();
        // A higher depth draws later, which puts the interface camera after the scene camera at
        // depth 0.
        ui.Depth = 10;
        // The host must exist before the chain, because the chain looks for it when it is enabled.
        var host = ui.Node.AddBehaviour<PostProcessManagerHost>();
        var chain = fixture.SceneCamera.Node.AddBehaviour<PostProcessManager>();
        Assert.NotNull(chain.GetUITarget);
        Assert.True(Shader.IsKeywordEnabled(PostProcessManagerHost.UseLinearKeyword));

        fixture.Frame();

        var lines = fixture.Backend.Lines.ToList();
        int mix = lines.FindIndex(l => l.Contains("OB/PostProcess/OBFinal pass 0", StringComparison.Ordinal) && l.EndsWith("-> ui_rt", StringComparison.Ordinal));
        int uiCamera = lines.IndexOf("camera ui camera");
        int present = lines.FindLastIndex(l => l.StartsWith("blit ui_rt -> ", StringComparison.Ordinal));
        // The searches return -1 when nothing is found. Requiring mix >= 0 and a rising order also
        // proves that the other two lines exist. The log is attached as the failure message.
        Assert.True(mix >= 0 && mix < uiCamera && uiCamera < present, string.Join('\n', lines));
        Assert.Same(host.UITarget, Shader.GetGlobalTexture(PostProcessHandle.colorTexIDStr));
        Assert.Same(host.UITarget, OBFinalRT.Instance.finalRT);
        // Clearing depth only keeps the mixed scene image that is already in the interface target.
        Assert.Equal(CameraClearFlags.Depth, ui.ClearFlags);
    }

    [Fact]
    public void AHostCreatedAfterTheChainIsNotLinkedAndADestroyedInterfaceTargetCountsAsNoHost()
    {
        using var fixture = new PostProcessFixture();
        var ui = new Node("ui camera").AddBehaviour<Camera>();
        ui.Depth = 10;
        var host = ui.Node.AddBehaviour<PostProcessManagerHost>();
        fixture.Frame();
        Assert.Same(fixture.Chain!.ColorTex, Shader.GetGlobalTexture(PostProcessHandle.colorTexIDStr));

        // Enabling the chain again makes it look for the host once more, which links the one it
        // missed.
        fixture.Chain.Enabled = false;
        fixture.Chain.Enabled = true;
        EngineObject.DestroyImmediate(host.UITarget);
        fixture.Frame();

        // The link is still set, so the chain must check that the target behind it is alive; it
        // falls back to its own colour target.
        Assert.NotNull(fixture.Chain.GetUITarget);
        Assert.Same(fixture.Chain.ColorTex, Shader.GetGlobalTexture(PostProcessHandle.colorTexIDStr));
    }

    /// <summary>
    /// The copy lets shaders read the scene depth from _DepthTex while _DepthTexDOF stays bound as
    /// the camera's depth buffer. The command buffer belongs to OBFinal, so switching that pass off
    /// must take it from the camera.
    /// </summary>
    [Fact]
    public void TheDepthCopyIsRecordedAtTheOpaquePointAndDroppedWithThePass()
    {
        using var fixture = new PostProcessFixture();
        fixture.Frame();
        var buffers = fixture.SceneCamera.GetCommandBuffers(CameraEvent.AfterForwardOpaque);
        Assert.Equal(["outputDepthCmd"], buffers.Select(b => b.Name));
        Assert.Contains(fixture.Backend.Lines, l => l.StartsWith("blit _DepthTexDOF -> _DepthTex", StringComparison.Ordinal));
        Assert.Equal("_DepthTex", Shader.GetGlobalTexture("_DepthTex")!.Name);

        PostProcessManager.GetPostProcess<OBFinal>()!.Enable = false;
        fixture.Frame();

        Assert.Empty(fixture.SceneCamera.GetCommandBuffers(CameraEvent.AfterForwardOpaque));
    }
}
