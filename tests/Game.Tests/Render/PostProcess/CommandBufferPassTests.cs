/*
 * Exercises the post-processing passes that work through command buffers on the camera: subsurface
 * scattering, the screen grab and distortion, together with the components that register renderers
 * for them. Most tests create a PostProcessFixture, take a pass from PostProcessManager or build
 * one by hand, change a switch and run a frame, since the chain acts on most switches during a
 * frame. They then look at which buffers hang on which camera event and at the text lines the
 * backend recorded, where the order of lines stands for the order of work. The scattering kernel
 * is a pure calculation and is checked without a fixture.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render.PostProcess;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because
/// PostProcessManager and the global shader textures are static state.
/// </summary>
[Collection("Engine")]
public sealed class CommandBufferPassTests
{
    // Expected kernels from a separate implementation of the same formulas (range, offsets, areas, five-Gaussian
    // profile, centre first, per-channel normalisation, strength blend), rounded to six places.
    public static TheoryData<int, Vector3, Vector3, float[][]> Kernels => new()
    {
        {
            5, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f),
            [
                [0.467224f, 1f, 1f, 0f],
                [0.018148f, 0f, 0f, -2f],
                [0.248240f, 0f, 0f, -0.5f],
                [0.248240f, 0f, 0f, 0.5f],
                [0.018148f, 0f, 0f, 2f],
            ]
        },
        {
            5, new Vector3(0.57735026f, 0.57735026f, 0.57735026f), new Vector3(0.87287156f, 0.43643578f, 0.21821789f),
            [
                [0.725046f, 0.870124f, 0.959544f, 0f],
                [0.008465f, 0.000763f, 0.000010f, -2f],
                [0.129012f, 0.064175f, 0.020218f, -0.5f],
                [0.129012f, 0.064175f, 0.020218f, 0.5f],
                [0.008465f, 0.000763f, 0.000010f, 2f],
            ]
        },
        {
            // More than 20 samples spread over [-3, 3]; only the first three entries are listed here.
            25, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f),
            [
                [0.022094f, 1f, 1f, 0f],
                [0.002029f, 0f, 0f, -3f],
                [float.NaN, 0f, 0f, -2.520833f],
            ]
        },
    };

    /// <summary>
    /// An entry holds the red, green and blue weights in X, Y, Z and the sample offset in W.
    /// Offsets grow with the square of the even step: 25 samples over [-3, 3] step by 0.25, so the
    /// second is 3 x (2.75 / 3)² = 2.520833 on the negative side. Weights of a channel add up to 1,
    /// as in 0.467224 + 2 x 0.018148 + 2 x 0.248240. A channel of strength 0 keeps 1 at the centre
    /// and 0 elsewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kernels))]
    public void TheKernelPutsTheCentreFirstAndWeighsTheSamplesByTheProfile(int samples, Vector3 strength, Vector3 falloff, float[][] expected)
    {
        var kernel = new Vector4[samples];
        OBSSSS.CalculateKernel(kernel, samples, strength, falloff);
        // The list starts with a stray entry, so it can match the array only if the calculation
        // clears it before filling.
        var list = new List<Vector4> { new(9f) };
        OBSeparableSubsurfaceScatter.CalculateKernel(list, samples, strength, falloff);

        Assert.Equal(kernel, list);
        // Walks the listed rows, which for 25 samples are fewer than the kernel has.
        for (int i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var k = kernel[i];
            // NaN in a row marks a red weight without an expected value; the other three numbers
            // are still compared.
            if (!float.IsNaN(e[0])) Assert.True(MathF.Abs(k.X - e[0]) < 1e-5f, $"entry {i}: {k}");
            Assert.True(MathF.Abs(k.Y - e[1]) < 1e-5f && MathF.Abs(k.Z - e[2]) < 1e-5f && MathF.Abs(k.W - e[3]) < 1e-5f, $"entry {i}: {k}");
        }
    }

    [Fact]
    public void TheSubsurfacePassRecordsTwoStencilTestedDrawsBetweenTheChainTargets()
    {
        using var fixture = new PostProcessFixture();
        var chain = fixture.Chain!;
        var sss = PostProcessManager.GetPostProcess<OBSSSS>()!;

        // The material and the buffer read below are there once a frame has run.
        fixture.Frame();

        Assert.True(sss.Enable);
        // Comparing the whole list also proves that no second buffer sits on this event.
        Assert.Equal([sss.Buffer!], fixture.SceneCamera.GetCommandBuffers(CameraEvent.BeforeForwardAlpha));
        Assert.Equal("Separable Subsurface Scatter", sss.Buffer!.Name);
        var material = sss.Material!;
        Assert.Equal(128, material.GetInt("_Stencil"));
        Assert.Equal(1f, material.GetFloat("_SSSScale"));
        var pushed = material.GetVectorArray("_Kernel");
        Assert.Equal(5, pushed.Length);
        // These are values from the first Kernels row: green has weight 1 at the centre, so the
        // default colour spreads red and leaves green sharp.
        Assert.True(MathF.Abs(pushed[0].X - 0.467224f) < 1e-5f && pushed[0].Y == 1f && pushed[1].W == -2f, string.Join(", ", pushed));

        // In the camera's render: the colour target into the second one, then back, each with the chain's depth and stencil bound.
        var lines = fixture.Backend.Lines;
        // The position of each draw is kept so that the state set before it can be looked up in
        // the same log.
        var draws = lines.Select((line, i) => (line, i)).Where(l => l.line.Contains("Hidden/PostProcess/OBSSSS", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, draws.Count);
        Assert.EndsWith("pass 0 -> _DesTex", draws[0].line);
        Assert.EndsWith("pass 1 -> _ColorTex", draws[1].line);
        // The last target line before a draw is the one in force for it, so that line has to name
        // both the colour target and the depth.
        foreach (var (_, index) in draws)
            Assert.StartsWith("target " + (index == draws[0].i ? "_DesTex" : "_ColorTex") + " depth _DepthTexDOF",
                lines.Take(index).Last(l => l.StartsWith("target ", StringComparison.Ordinal)));
        Assert.Contains(lines.Take(draws[0].i), l => l == "global _StencilTex = _ColorTex");
        // The second draw reads what the first one wrote, so the source has to be bound again
        // between the two; left on _ColorTex, it would read from the target it draws into.
        Assert.Contains(lines.Skip(draws[0].i).Take(draws[1].i - draws[0].i), l => l == "global _StencilTex = _DesTex");
        // It never writes the chain's image after the render: the final pass still reads the colour target first.
        PostProcessManager.GetPostProcess<OBFXAA3>()!.Enable = false;
        // Bloom and FXAA are switched off so that neither of them can move the image and hide what
        // the scattering pass does to the order of the targets.
        PostProcessManager.GetPostProcess<OBBloom>()!.Enable = false;
        fixture.Frame();
        Assert.Same(chain.ColorTex, Shader.GetGlobalTexture(PostProcessHandle.colorTexIDStr));
        Assert.Equal(1, chain.imageCount);
    }

    [Fact]
    public void ABlackScatteringColourLeavesThePixelsUnblurredInsteadOfNaN()
    {
        using var fixture = new PostProcessFixture();
        var sss = PostProcessManager.GetPostProcess<OBSSSS>()!;
        // Set before the first frame, because the kernel is pushed to the material during it.
        sss.SubsurfaceColor = Color.Black;

        fixture.Frame();

        var kernel = sss.Material!.GetVectorArray("_Kernel");
        // Weight 1 at offset 0 and nothing elsewhere makes the blur return the pixel itself. A
        // plain normalisation would divide zero by zero here and spread NaN over the image.
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), kernel[0]);
        // W is left out of the comparison, since the offsets need not be zero when the weights
        // are.
        Assert.All(kernel.Skip(1), k => Assert.Equal(Vector3.Zero, new Vector3(k.X, k.Y, k.Z)));
    }

    [Fact]
    public void ARebuildRecordsTheDrawsAgainAgainstTheNewTargetsAndADisableDropsThem()
    {
        using var fixture = new PostProcessFixture(1080, 1920);
        var chain = fixture.Chain!;
        var sss = PostProcessManager.GetPostProcess<OBSSSS>()!;
        fixture.Frame();
        var firstBuffer = sss.Buffer;

        // The change of scale takes the buffer off the camera and drops the material at once; the
        // frame after it builds both again.
        PostProcessManager.SetResolutionScale(0.5f);
        Assert.Empty(fixture.SceneCamera.GetCommandBuffers(CameraEvent.BeforeForwardAlpha));
        Assert.Null(sss.Material);
        fixture.Frame();

        // The old buffer was recorded against targets of the former size, so a new one has to take
        // its place.
        Assert.NotSame(firstBuffer, sss.Buffer);
        Assert.Equal([sss.Buffer!], fixture.SceneCamera.GetCommandBuffers(CameraEvent.BeforeForwardAlpha));
        var draw = fixture.Blits().First(b => b.Shader == "Hidden/PostProcess/OBSSSS");
        // Half of 1080 x 1920.
        Assert.Equal(("_DesTex", "540x960"), (draw.Target, draw.Size));

        // Clearing the flag does its work in the next frame, and the chain itself keeps running
        // without the pass.
        sss.Enable = false;
        fixture.Frame();
        Assert.Empty(fixture.SceneCamera.GetCommandBuffers(CameraEvent.BeforeForwardAlpha));
        Assert.Null(sss.Material);
        Assert.DoesNotContain(fixture.Blits(), b => b.Shader == "Hidden/PostProcess/OBSSSS");
        Assert.True(chain.Run);
    }

    [Fact]
    public void TheOlderSubsurfacePassSwitchesItselfOffWithoutTheContentLoader()
    {
        using var fixture = new PostProcessFixture();
        var pass = new OBSeparableSubsurfaceScatter { Enable = true };

        // This pass is driven by hand: Init comes first, then DoEnable, which is where it gives up
        // and clears the Enable flag set above.
        pass.Init();
        pass.DoEnable(fixture.Chain!);

        // Its shader is named only by file, which the engine's lookup by name cannot find, though it is registered.
        Assert.NotNull(Shader.Find("Post/OBSeparableSubsurfaceScatter"));
        Assert.False(pass.Enable);
        Assert.Null(pass.Material);
        Assert.DoesNotContain(fixture.SceneCamera.GetCommandBuffers(CameraEvent.AfterForwardOpaque), b => b.Name == "Separable Subsurface Scatter");
    }

    [Fact]
    public void TheScreenGrabCopiesTheCameraImageAfterTheSkyboxWhileEnabled()
    {
        using var fixture = new PostProcessFixture(1000, 500);
        var grab = new OBGrabTexture();
        grab.Init();

        grab.DoEnable(fixture.Chain!);
        // The transparent grab is a separate switch: DoEnable attaches the opaque one, and this
        // call adds the other.
        grab.AddTransparentCmd();
        fixture.Frame();

        var camera = fixture.SceneCamera;
        Assert.Equal([OBGrabTexture.OpaqueBufferName], camera.GetCommandBuffers(CameraEvent.AfterSkybox).Select(b => b.Name));
        Assert.Equal([OBGrabTexture.TransparentBufferName], camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha).Select(b => b.Name));
        var lines = fixture.Backend.Lines;
        Assert.Contains("temporary _OBGrabOpaque 1000x500", lines);
        Assert.Contains("blit _ColorTex -> _OBGrabOpaque", lines);
        Assert.Contains("blit _ColorTex -> _OBGrabTransparent", lines);
        // The copy has to be finished before the transparent stage starts, or transparent surfaces
        // would sample an image that is not there yet.
        Assert.True(lines.ToList().IndexOf("blit _ColorTex -> _OBGrabOpaque") < lines.ToList().IndexOf("stage transparent"));

        grab.DoDisable();
        // Each grab is taken off by its own counterpart, so both calls are needed to leave the
        // camera as it was.
        grab.RemoveTransparentCmd();
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.AfterSkybox));
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
    }

    [Fact]
    public void DistortionBuildsTheGrabsThatAreSwitchedOnAtItsUpdates()
    {
        using var fixture = new PostProcessFixture(1000, 500);
        var distortion = PostProcessManager.GetPostProcess<OBDistortion>()!;
        distortion.Enable = true;
        fixture.Frame();

        var camera = fixture.SceneCamera;
        // The order counts: the grab is taken first, and the registered renderers are drawn
        // afterwards over the image it was taken from.
        Assert.Equal([OBDistortion.AlphaBufferName, OBDistortion.RenderersBufferName], camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha).Select(b => b.Name));
        Assert.DoesNotContain(camera.GetCommandBuffers(CameraEvent.AfterForwardOpaque), b => b.Name == OBDistortion.OpaqueBufferName);
        // The alpha grab is 0.3 of the 1000 x 500 screen; the opaque one further down is 0.2 of
        // it.
        Assert.Equal((300, 150), (distortion.distortionAlphaTexture!.Width, distortion.distortionAlphaTexture.Height));
        Assert.Contains(fixture.Backend.Lines, l => l == "global _GrabTexture = _GrabTexture");

        // The opaque grab is off by default, and the pass notices the switch at its update in the
        // next frame.
        distortion.distortionOpaque = true;
        fixture.Frame();
        Assert.Single(camera.GetCommandBuffers(CameraEvent.AfterForwardOpaque), b => b.Name == OBDistortion.OpaqueBufferName);
        Assert.Equal((200, 100), (distortion.distortionOpaqueTexture!.Width, distortion.distortionOpaqueTexture.Height));

        distortion.Enable = false;
        fixture.Frame();
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.DoesNotContain(camera.GetCommandBuffers(CameraEvent.AfterForwardOpaque), b => b.Name == OBDistortion.OpaqueBufferName);
        // Disabling lets go of the texture as well as the buffers.
        Assert.Null(distortion.distortionAlphaTexture);
    }

    [Fact]
    public void ARegisteredRendererIsDrawnOnceOverTheCameraImageUntilTheGrabIsSwitchedOff()
    {
        using var fixture = new PostProcessFixture();
        var distortion = PostProcessManager.GetPostProcess<OBDistortion>()!;
        distortion.Enable = true;
        fixture.Frame();
        // Behind the camera, so the camera's own stages cull it and every draw of it comes from the pass's buffer.
        var renderer = QuadRenderer("ripple");
        renderer.Node.Transform.Position = new Vector3(0f, 0f, -100f);

        distortion.AddRenderer(renderer);
        // Adding the same renderer again changes nothing; a second entry would draw it twice and
        // apply the distortion twice.
        distortion.AddRenderer(renderer);
        fixture.Frame();

        Assert.Equal([renderer], distortion.RenderList!);
        var lines = fixture.Backend.Lines;
        int draw = lines.ToList().FindIndex(l => l.StartsWith("draw ripple", StringComparison.Ordinal));
        int buffer = lines.ToList().FindIndex(l => l == "command buffer " + OBDistortion.RenderersBufferName);
        // The draw must come after the heading of the pass's buffer in the log; the message prints
        // the whole log if it does not.
        Assert.True(buffer >= 0 && draw > buffer, string.Join("\n", lines));
        Assert.Equal(1, lines.Count(l => l.StartsWith("draw ripple", StringComparison.Ordinal)));
        Assert.EndsWith("-> _ColorTex", lines[draw]);

        // One frame with the grab off empties the list. Switching it on again does not bring the
        // renderers back, so their owners have to add them anew.
        distortion.distortionAlpha = false;
        fixture.Frame();
        distortion.distortionAlpha = true;
        fixture.Frame();
        Assert.Empty(distortion.RenderList!);
        Assert.DoesNotContain(fixture.Backend.Lines, l => l.StartsWith("draw ripple", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, true, DistortionItem.DistortionLayer)]
    [InlineData(true, false, 0)]
    public void ADistortionItemRegistersAtTheEndOfTheFrameOnlyIfStillEnabled(bool disableBeforeFrameEnd, bool registered, int layer)
    {
        using var fixture = new PostProcessFixture();
        var distortion = PostProcessManager.GetPostProcess<OBDistortion>()!;
        distortion.Enable = true;
        // Runs the pass once first, so that it is already switched on when the item is added.
        fixture.Frame();
        var renderer = QuadRenderer("item");

        var item = renderer.Node.AddBehaviour<DistortionItem>();
        // Adding the component registers nothing yet; that waits for the end of the frame, which
        // leaves time to disable it again.
        Assert.Null(distortion.RenderList);
        if (disableBeforeFrameEnd) item.Enabled = false;
        fixture.Frame();

        // The list stays null until something is added, and null counts as not registered.
        Assert.Equal(registered, distortion.RenderList?.Contains(renderer) ?? false);
        // The layer moves with the registration: an item disabled in time leaves its node on layer
        // 0.
        Assert.Equal(layer, renderer.Node.Layer);
        if (!registered) return;
        item.Enabled = false;
        // Leaving the list and restoring the layer happen at once, with no frame in between.
        Assert.Empty(distortion.RenderList!);
        Assert.Equal(0, renderer.Node.Layer);
    }

    [Fact]
    public void AnFxHdrItemEnabledTwiceRegistersOnce()
    {
        using var fixture = new PostProcessFixture();
        var renderer = QuadRenderer("bright");
        var child = QuadRenderer("bright child");
        child.Node.Transform.SetParent(renderer.Node.Transform, false);

        var item = renderer.Node.AddBehaviour<FxHdrItem>();
        // Filled while the component is being added, before a frame has run, unlike the distortion
        // item.
        var first = item.Registered;
        fixture.Frame();

        Assert.Equal([renderer, child], first!);
        // Compares references: the frame that follows must keep the existing list, not collect the
        // renderers a second time.
        Assert.Same(first, item.Registered);
        item.Enabled = false;
        Assert.Null(item.Registered);
        item.Enabled = true;
        // Enabling after a disable collects again, the node's own renderer first and then its
        // child's.
        Assert.Equal([renderer, child], item.Registered!);
    }

    /// <summary>
    /// Builds a textured two-triangle quad. Node and mesh share the name, by which the draw is
    /// found in the log. Callers create the fixture first, because the shader lookup must already
    /// find its shader.
    /// </summary>
    private static MeshRenderer QuadRenderer(string name)
    {
        var node = new Node(name);
        var mesh = new Mesh(name);
        mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        node.AddBehaviour<MeshFilter>().Mesh = mesh;
        var renderer = node.AddBehaviour<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        return renderer;
    }
}
