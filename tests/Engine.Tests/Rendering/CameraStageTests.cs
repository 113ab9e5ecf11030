/*
 * Runs whole frames against a recording backend and checks what the cameras made it do: the order
 * of stages, command buffers and draws, the sorting and culling of renderers, and the targets that
 * get bound. A test sets up cameras and quads through RenderTestHost, calls Frame, then reads the
 * backend's text Lines or its structured Draws. Quads are told apart in the log by their mesh
 * name, which is the quad's name followed by "Mesh". The expected strings are therefore tied to
 * the backend's log format as well as to the pipeline's behaviour.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because shader globals,
/// sorting layers and the render target pool are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class CameraStageTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Compares the complete log of one frame, so any additional, missing or reordered backend call
    /// fails the test.
    /// </summary>
    [Fact]
    public void CommandBuffersRunAtTheirStagesBetweenOpaqueAndTransparentDraws()
    {
        var camera = RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        // Both quads sit at the same position, so their shaders alone put one in the opaque stage
        // and the other in the transparent stage.
        RenderTestHost.AddQuad("Opaque", new Vector3(0, 0, 0), new Material(Shader.Find("Unlit/Texture")!));
        RenderTestHost.AddQuad("Glass", new Vector3(0, 0, 0), new Material(Shader.Find("Sprites/Default")!));

        var grab = new CommandBuffer("Grab");
        int grabId = Shader.PropertyToID("_Grab");
        // Negative sizes divide the camera's pixel size: -2 on an 800 by 600 view gives the
        // 400x300 temporary in the log.
        grab.GetTemporaryRT(grabId, -2, -2);
        // The source is whatever target is bound when the buffer runs, here _FrameTarget. The blit
        // leaves _Grab bound, so the pipeline has to bind _FrameTarget again before the
        // transparent stage, as the expected lines show.
        grab.Blit(RenderTargetIdentifier.CurrentActive, grabId);
        grab.SetGlobalTexture("_GrabTexture", grabId);
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, grab);

        var overlay = new CommandBuffer("Overlay");
        overlay.SetGlobalFloat("_Fade", 0.5f);
        overlay.DrawMesh(RenderSampleMesh(), Matrix4x4.Identity, new Material(Shader.Find("Unlit/VertexColor")!));
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, overlay);

        m_host.Frame();

        Assert.Equal(new[]
        {
            "frame",
            "camera Cam",
            "target _FrameTarget depth same viewport (0,0,800,600)",
            "clear All RGBA(0, 0, 0, 1)",
            "stage opaque",
            "draw OpaqueMesh[0] Unlit/Texture pass 0 -> _FrameTarget",
            "event AfterForwardOpaque",
            "command buffer Grab",
            "temporary _Grab 400x300",
            "blit _FrameTarget -> _Grab",
            "target _Grab depth - viewport (0,0,400,300)",
            "draw FullscreenQuad[0] Hidden/BlitCopy pass 0 -> _Grab",
            "global _GrabTexture = _Grab",
            "target _FrameTarget depth same viewport (0,0,800,600)",
            "stage transparent",
            "draw GlassMesh[0] Sprites/Default pass 0 -> _FrameTarget",
            "event AfterForwardAlpha",
            "command buffer Overlay",
            "global _Fade = 0.5",
            "draw Extra[0] Unlit/VertexColor pass 0 -> _FrameTarget",
            "target _FrameTarget depth same viewport (0,0,800,600)",
            "release temporary _Grab",
            "present _FrameTarget",
        }, m_host.Backend.Lines);
        // The buffer does not release _Grab itself; the pipeline returns it to the pool once the
        // camera is done.
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    /// <summary>
    /// Lower depth renders first, so Front at -1 comes before Back at 5 although it was added
    /// later.
    /// </summary>
    [Fact]
    public void CamerasRenderInDepthOrderWithCallbacksAroundEachAndOnlyTheirLayers()
    {
        var events = new List<string>();
        var back = RenderTestHost.AddCamera("Back", new Vector3(0, 0, -10), depth: 5);
        var front = RenderTestHost.AddCamera("Front", new Vector3(0, 0, -10), depth: -1);
        // The mask holds one bit per layer: 1 << 8 admits layer 8 and leaves out the quad that was
        // added without a layer.
        front.CullingMask = 1 << 8;
        front.BeforeCull += c => events.Add("cull " + c.Node.Name);
        front.BeforeRender += c => events.Add("render " + c.Node.Name);
        front.AfterRender += c => events.Add("after " + c.Node.Name);
        var material = new Material(Shader.Find("Unlit/Texture")!);
        RenderTestHost.AddQuad("Default", Vector3.Zero, material);
        RenderTestHost.AddQuad("Special", Vector3.Zero, material, layer: 8);

        m_host.Frame();

        var cameraAndDraws = m_host.Backend.Lines.Where(l => l.StartsWith("camera", StringComparison.Ordinal) || l.StartsWith("draw", StringComparison.Ordinal));
        Assert.Equal(new[]
        {
            "camera Front",
            "draw SpecialMesh[0] Unlit/Texture pass 0 -> _FrameTarget",
            "camera Back",
            "draw DefaultMesh[0] Unlit/Texture pass 0 -> _FrameTarget",
            "draw SpecialMesh[0] Unlit/Texture pass 0 -> _FrameTarget",
        }, cameraAndDraws);
        // The callbacks were attached to Front alone, so rendering Back must add nothing to the
        // list.
        Assert.Equal(new[] { "cull Front", "render Front", "after Front" }, events);
    }

    [Fact]
    public void TransparentDrawsFollowSortingOrderThenDistanceAndOpaqueOnesFrontToBack()
    {
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var opaque = new Material(Shader.Find("Unlit/Texture")!);
        var sprite = new Material(Shader.Find("Sprites/Default")!);
        RenderTestHost.AddQuad("FarOpaque", new Vector3(0, 0, 5), opaque);
        RenderTestHost.AddQuad("NearOpaque", new Vector3(0, 0, 1), opaque);
        RenderTestHost.AddQuad("NearGlass", new Vector3(0, 0, 1), sprite);
        RenderTestHost.AddQuad("FarGlass", new Vector3(0, 0, 5), sprite);
        // This quad is the farthest at z = 9 and would be drawn first by distance, but order 3
        // outranks the 0 of the other two and puts it last.
        RenderTestHost.AddQuad("OnTop", new Vector3(0, 0, 9), sprite).SortingOrder = 3;

        m_host.Frame();

        // Opaque quads go near to far (z 1, then 5), whereas transparent ones go far to near so
        // that nearer ones blend over those behind.
        Assert.Equal(new[] { "NearOpaqueMesh", "FarOpaqueMesh", "FarGlassMesh", "NearGlassMesh", "OnTopMesh" },
            m_host.Backend.Draws.Select(d => d.Mesh));
    }

    [Fact]
    public void A_later_sorting_layer_draws_over_an_earlier_one_whatever_the_orders_and_unknown_names_sort_as_default()
    {
        // The position in this list is the drawing order of the layers, whatever their names say.
        SortingLayer.SetNames("Background", "Default", "Effects");
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var sprite = new Material(Shader.Find("Sprites/Default")!);
        var effect = RenderTestHost.AddQuad("Effect", new Vector3(0, 0, 1), sprite);
        effect.SortingLayerName = "Effects";
        // The orders are set against the layers on purpose: -5 in the last layer and 9 in the
        // first would reverse the result if order were compared before layer.
        effect.SortingOrder = -5;
        var back = RenderTestHost.AddQuad("Back", new Vector3(0, 0, 1), sprite);
        back.SortingLayerName = "Background";
        back.SortingOrder = 9;
        RenderTestHost.AddQuad("Plain", new Vector3(0, 0, 1), sprite).SortingOrder = 1;
        var misnamed = RenderTestHost.AddQuad("Misnamed", new Vector3(0, 0, 1), sprite);
        // A name missing from the list counts as Default, so order 2 places this quad right after
        // Plain, which has order 1 in that layer.
        misnamed.SortingLayerName = "Nope";
        misnamed.SortingOrder = 2;

        m_host.Frame();

        Assert.Equal(new[] { "BackMesh", "PlainMesh", "MisnamedMesh", "EffectMesh" }, m_host.Backend.Draws.Select(d => d.Mesh));
    }

    [Fact]
    public void RendererOutsideTheFrustumIsCulled()
    {
        var camera = RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        camera.Orthographic = true;
        // Half the view is 1 unit high and 4/3 units wide, so a quad centred at x = 0.5 reaches
        // into it while one at x = 5 lies well outside.
        camera.OrthographicSize = 1f;
        var material = new Material(Shader.Find("Unlit/Texture")!);
        var inside = RenderTestHost.AddQuad("Inside", new Vector3(0.5f, 0, 0), material);
        var outside = RenderTestHost.AddQuad("Outside", new Vector3(5f, 0, 0), material);

        m_host.Frame();

        Assert.Equal(new[] { "InsideMesh" }, m_host.Backend.Draws.Select(d => d.Mesh));
        Assert.True(inside.IsVisible);
        Assert.False(outside.IsVisible);
    }

    [Fact]
    public void CameraWithTargetTextureRendersIntoItAndOnDemandRenderWorksWhileDisabled()
    {
        var target = new RenderTarget(64, 32, 16, RenderTargetFormat.ARGB32, "Shot");
        var camera = RenderTestHost.AddCamera("Shooter", new Vector3(0, 0, -10));
        camera.TargetTexture = target;
        // A disabled camera is left out of the frame but can still be rendered by an explicit
        // Render call.
        camera.Enabled = false;
        RenderTestHost.AddQuad("Thing", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")!));

        m_host.Frame();
        Assert.DoesNotContain("camera Shooter", m_host.Backend.Lines);

        // The log is emptied so that the checks below see just what Render produced.
        m_host.Backend.ClearLog();
        camera.Render();
        Assert.Contains("target Shot depth same viewport (0,0,64,32)", m_host.Backend.Lines);
        Assert.Equal("Shot", Assert.Single(m_host.Backend.Draws).Target);
    }

    [Fact]
    public void SeparateColourAndDepthTargetsAreBoundTogether()
    {
        // The colour target has no depth bits of its own, so depth has to come from the second
        // target.
        var color = new RenderTarget(100, 50, 0, RenderTargetFormat.ARGBHalf, "_ColorTex");
        var depth = new RenderTarget(100, 50, 24, RenderTargetFormat.Depth, "_DepthTexDOF");
        var camera = RenderTestHost.AddCamera("Scene", new Vector3(0, 0, -10));
        camera.SetTargetBuffers(color, depth);
        var depthCopy = new CommandBuffer("outputDepthCmd");
        depthCopy.Blit(depth, RenderTargetIdentifier.Temporary(Shader.PropertyToID("_DepthCopy")));
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, depthCopy);

        m_host.Frame();

        Assert.Contains("target _ColorTex depth _DepthTexDOF viewport (0,0,100,50)", m_host.Backend.Lines);
        // The camera's pixel size follows the bound colour and depth targets instead of the 800 by
        // 600 screen.
        Assert.Equal(100, camera.PixelWidth);
    }

    /// <summary>
    /// Builds one triangle, wound clockwise as seen from -z so that it faces the test camera.
    /// Vertices go in before triangles because indices are checked against the vertex count.
    /// </summary>
    private static Mesh RenderSampleMesh()
    {
        var mesh = new Mesh("Extra");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitY, Vector3.UnitX]);
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }
}
