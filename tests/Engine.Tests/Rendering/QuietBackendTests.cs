/*
 * Checks that blits and command buffer runs allocate no managed memory on the calling thread when
 * the installed backend says it keeps no annotations. The test installs a counting backend into
 * the static RenderPipeline, runs some rounds unmeasured, then compares the thread's allocated
 * bytes before and after 100 more. The backend's two counters show that draws did reach it and
 * that no label did. Dispose resets the pipeline, which is static and would otherwise keep this
 * backend beyond the test.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class QuietBackendTests : IDisposable
{
    private readonly EngineFixture m_engine = new(renderer: RenderPipeline.FrameRenderer);

    public void Dispose()
    {
        RenderPipeline.Reset();
        m_engine.Dispose();
    }

    [Fact]
    public void Copies_global_values_and_command_buffers_format_no_labels_for_a_backend_that_keeps_none()
    {
        var backend = new QuietBackend();
        RenderPipeline.Install(backend);
        var source = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "source");
        var destination = new RenderTarget(64, 32, 0, RenderTargetFormat.ARGB32, "destination");
        var buffer = new CommandBuffer("labelled buffer");
        buffer.SetGlobalTexture("_Copied", destination);
        buffer.SetGlobalFloat("_Value", 2f);
        // Called directly and never turned into a delegate, so the calls add no closure allocation
        // to the measurement.
        void Work()
        {
            Graphics.Blit(source, destination);
            Graphics.ExecuteCommandBuffer(buffer);
        }
        // One-time allocations made in these ten rounds fall outside the measured span.
        for (int i = 0; i < 10; i++) Work();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Work();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // With the warm-up there are 110 rounds, so one draw per round is enough. Without this
        // check, a pipeline that skipped the work would pass the allocation check too.
        Assert.True(backend.Draws > 100);
        Assert.Equal(0, backend.Annotations);
    }

    /// <summary>A backend that draws nothing and keeps no labels, counting what reaches it.</summary>
    private sealed class QuietBackend : IRenderBackend
    {
        public int Draws { get; private set; }
        public int Annotations { get; private set; }
        public string Name => "quiet";
        public GraphicsCapabilities Capabilities { get; } = new("Quiet", "Tests", "none", [RenderTargetFormat.ARGB32],
            maxRenderTargets: 1, maxTextureSize: 4096, supports3DTextures: false, supportsInstancing: false);
        public int SurfaceWidth => 800;
        public int SurfaceHeight => 600;
        /// <summary>
        /// Annotate counts all the same, so a label sent in spite of this answer makes the test
        /// fail.
        /// </summary>
        public bool KeepsAnnotations => false;
        public void PrepareMesh(Engine.Rendering.Mesh mesh) { }
        public void PrepareTexture(Texture texture) { }
        public void PrepareRenderTarget(RenderTarget target) { }
        public void PrepareVariant(ShaderVariant variant) { }
        public void Release(GraphicsResource resource) { }
        public void BeginFrame() { }
        public void SetTarget(TargetBinding binding) { }
        public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection) { }
        public void Clear(ClearFlags flags, Color color, float depth = 1f, int stencil = 0) { }
        public void Draw(in DrawCall call) => Draws++;
        public void ReadPixels(RenderTarget source, int x, int y, int width, int height, Span<Color> destination) { }
        public void Present(RenderTarget frame) { }
        public void Annotate(string text) => Annotations++;
        public void EndFrame() { }
        public void Dispose() { }
    }
}
