/*
 * Checks what happens around a camera's render: callbacks and image effects on its node, renders
 * started from inside or after another render, the sky stage, and whether the frame is presented.
 * Tests set up cameras and quads, run one or more frames through RenderTestHost and read the
 * recorded backend's Lines and Draws, where order matters as much as content. Effect and
 * RendersAtFrameEnd are the behaviours that take part in a frame from a camera's node.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraCallbackTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void BehavioursOnTheCameraNodeGetTheCallbacksAndRunTheImageEffectsInOrder()
    {
        var camera = RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var first = camera.Node.AddBehaviour<Effect>();
        var second = camera.Node.AddBehaviour<Effect>();
        var disabled = camera.Node.AddBehaviour<Effect>();
        disabled.Enabled = false;

        m_host.Frame();

        // The effects form a chain: the first reads the camera's image and writes a temporary
        // target, and the second reads that target and writes the frame. The disabled effect is
        // left out of the chain and out of the callbacks.
        Assert.Equal(new[] { "cull", "render", "image _CameraImage -> _ImageEffect", "post" }, first.Calls);
        Assert.Equal(new[] { "cull", "render", "image _ImageEffect -> _FrameTarget", "post" }, second.Calls);
        Assert.Empty(disabled.Calls);
        var lines = m_host.Backend.Lines.ToList();
        Assert.True(lines.IndexOf("stage image effects") > lines.IndexOf("stage transparent"));
        Assert.Contains("blit _ImageEffect -> _FrameTarget", lines);
        // Temporary targets must be back in the pool once the frame is over.
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void ACameraRenderedFromAnotherCamerasCallbackLeavesTheOuterRenderIntact()
    {
        var material = new Material(Shader.Find("Unlit/Texture")!);
        RenderTestHost.AddQuad("Main", Vector3.Zero, material);
        RenderTestHost.AddQuad("Captured", Vector3.Zero, material, layer: 5);
        var capture = RenderTestHost.AddCamera("Capture", new Vector3(0, 0, -10));
        // Layer 5 is bit 5, so this camera sees just the "Captured" quad, while the main camera's
        // mask of 1 sees layer 0.
        capture.CullingMask = 1 << 5;
        capture.TargetTexture = new RenderTarget(32, 32, 16, name: "CaptureTarget");
        // A disabled camera is not rendered by the frame itself, so its single draw comes from the
        // explicit Render call in the callback below.
        capture.Enabled = false;
        var main = RenderTestHost.AddCamera("Main", new Vector3(0, 0, -10));
        main.CullingMask = 1;
        main.BeforeRender += _ => capture.Render();
        // The buffer runs after the nested render, so CameraTarget must still mean the main
        // camera's target and not CaptureTarget. It does not release _Kept itself, yet the pool
        // has to be empty after the frame.
        var grab = new CommandBuffer("Grab");
        grab.GetTemporaryRT(Shader.PropertyToID("_Kept"), 16, 16);
        grab.Blit(RenderTargetIdentifier.CameraTarget, Shader.PropertyToID("_Kept"));
        main.AddCommandBuffer(CameraEvent.AfterForwardAlpha, grab);

        m_host.Frame();

        Assert.Equal(new[] { ("CapturedMesh", "CaptureTarget"), ("MainMesh", "_FrameTarget"), ("FullscreenQuad", "_Kept") },
            m_host.Backend.Draws.Select(d => (d.Mesh, d.Target)));
        Assert.Contains("blit _FrameTarget -> _Kept", m_host.Backend.Lines);
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void SkyStageDrawsTheSkyMaterialOnlyForSkyboxCameras()
    {
        RenderSettings.Skybox = new Material(Shader.Find("Unlit/VertexColor")!, "Sky");
        var camera = RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        camera.ClearFlags = CameraClearFlags.Skybox;

        m_host.Frame();
        Assert.Contains("stage sky", m_host.Backend.Lines);
        // The scene has no quads, so the one draw must be the sky.
        Assert.Equal("Unlit/VertexColor", Assert.Single(m_host.Backend.Draws).Shader);

        camera.ClearFlags = CameraClearFlags.Depth;
        m_host.Frame();
        // This also relies on the lines of the previous frame being gone, since that frame did
        // record a sky stage.
        Assert.DoesNotContain("stage sky", m_host.Backend.Lines);
        Assert.Contains("clear Depth, Stencil", m_host.Backend.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFrameIsPresentedWhenACameraOfItsOwnTargetCopiesItIntoTheFrame(bool copies)
    {
        var camera = RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var target = new RenderTarget(32, 32, 16, name: "OffScreen");
        camera.TargetTexture = target;
        // A null destination means the frame. The cast tells the compiler which type the null has.
        if (copies) camera.AfterRender += _ => Graphics.Blit(target, (RenderTarget?)null);

        m_host.Frame();

        Assert.Equal(copies, m_host.Backend.Lines.Contains("present _FrameTarget"));
    }

    [Fact]
    public void ACameraRenderedAtTheEndOfTheFrameGetsTheDevicePreparedAsForAFrame()
    {
        var material = new Material(Shader.Find("Unlit/Texture")!);
        RenderTestHost.AddQuad("Pictured", Vector3.Zero, material, layer: 5);
        var picture = RenderTestHost.AddCamera("Picture", new Vector3(0, 0, -10));
        picture.CullingMask = 1 << 5;
        picture.TargetTexture = new RenderTarget(32, 32, 16, name: "PictureTarget");
        picture.Enabled = false;
        var main = RenderTestHost.AddCamera("Main", new Vector3(0, 0, -10));
        // With an empty mask the main camera draws nothing, so the draws counted below belong to
        // the picture camera.
        main.CullingMask = 0;
        // Inside the frame (from a callback) the frame's preparation holds; at its end the render prepares its own.
        main.BeforeRender += _ => picture.Render();
        main.Node.AddBehaviour<RendersAtFrameEnd>().Camera = picture;

        m_host.Frame();

        var lines = m_host.Backend.Lines.ToList();
        // One "frame" line belongs to the frame and one to the render at its end; the render
        // inside the callback must not add a third.
        Assert.Equal(2, lines.Count(l => l == "frame"));
        int second = lines.LastIndexOf("frame");
        Assert.True(lines.IndexOf("present _FrameTarget") < second);
        Assert.Equal(2, lines.Count(l => l.StartsWith("draw PicturedMesh", StringComparison.Ordinal)));
        // The first draw after the second preparation must be the late render's, so the device was
        // prepared before that render and not after it.
        Assert.StartsWith("draw PicturedMesh", lines.Skip(second).First(l => l.StartsWith("draw ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheFrameStillPresents()
    {
        var camera = RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        camera.BeforeRender += _ => throw new InvalidOperationException("boom");
        var logged = new List<string>();
        // Collects messages of every level, because the test cares that the failure is reported
        // and not at which level.
        void Collect(LogLevel level, string message, string trace) => logged.Add(message);
        EngineLog.MessageReceived += Collect;
        try
        {
            m_host.Frame();
        }
        finally
        {
            EngineLog.MessageReceived -= Collect;
        }

        Assert.Contains(logged, m => m.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("present _FrameTarget", m_host.Backend.Lines);
    }

    /// <summary>
    /// Renders the given camera once, after the frame's own work. Camera is assigned after
    /// AddBehaviour has returned, which is early enough because the routine reads it only after its
    /// wait.
    /// </summary>
    private sealed class RendersAtFrameEnd : Behaviour
    {
        public Camera? Camera;

        protected override void Start() => StartRoutine(RenderAtFrameEnd());

        private System.Collections.IEnumerator RenderAtFrameEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            Camera!.Render();
        }
    }

    private sealed class Effect : Behaviour, ICameraCallbacks, IImageEffect
    {
        public List<string> Calls { get; } = [];

        public void OnPreCull() => Calls.Add("cull");

        public void OnPreRender() => Calls.Add("render");

        public void OnPostRender() => Calls.Add("post");

        /// <summary>
        /// The copy carries the picture on: without it the next effect, or the frame, would not
        /// receive the camera's image.
        /// </summary>
        public void OnRenderImage(RenderTarget source, RenderTarget destination)
        {
            Calls.Add($"image {source.Name} -> {destination.Name}");
            Graphics.Blit(source, destination);
        }
    }
}
