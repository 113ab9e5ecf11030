/*
 * Checks that the graphics device exists before the entry scene is built: the fixture gets a
 * renderer whose Start installs a recording backend, and the scene's build callback reads the
 * device's capabilities.
 */
using Engine.Backend;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Backend;

[Collection("Engine")]
public sealed class FrameRendererStartTests
{
    /// <summary>Installs its device when the engine starts, as the window's renderer does once the window is open.</summary>
    private sealed class InstallingRenderer : IFrameRenderer
    {
        public void Start() => RenderPipeline.Install(new RecordingRenderBackend());

        public void RenderFrame() => RenderPipeline.RenderFrame();
    }

    [Fact]
    public void TheEntrySceneIsBuiltWithTheDeviceAlreadyThere()
    {
        // Stays null if the scene is never built, which fails the assertion just as false does.
        bool? sawImageEffects = null;
        var entry = new SceneDefinition("entry", _ => sawImageEffects = Graphics.Capabilities.SupportsImageEffects);
        try
        {
            using var fixture = new EngineFixture([entry], new InstallingRenderer());
            Assert.True(sawImageEffects);
        }
        finally
        {
            // Runs after the fixture is disposed, since the using sits inside the try, and clears
            // the static pipeline for later tests.
            RenderPipeline.Reset();
        }
    }
}
