using Engine.Backend;
using Engine.Rendering;

namespace Veltrane.GameFramework.Tests.Render;

/// <summary>
/// A headless engine whose frames render through the recording backend, with a render-anim module in a registry
/// of its own that the frame loop drives, and a sprite material that draws instanced.
/// </summary>
internal sealed class RenderFixture : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("render-anim-tests-").FullName;

    public RenderFixture()
    {
        ModuleManager.Reset();
        Host = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = m_folder,
            DataFolder = Path.Combine(m_folder, "data"),
            Renderer = RenderPipeline.FrameRenderer,
            ScreenWidth = 800,
            ScreenHeight = 600,
        });
        Backend = new RecordingRenderBackend(800, 600);
        RenderPipeline.Install(Backend);
        Module = new RenderAnimModule();
        Registry = ModuleManager.CreateForTests(Module);
        Registry.Init();
        Registry.IsAllInit(out _);
        new Engine.Scene.Node("registry").AddBehaviour<RegistryDriver>().Registry = Registry;
        var camera = new Engine.Scene.Node("camera").AddBehaviour<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        Quad = new Mesh("SpriteQuad");
        Quad.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        Quad.SetTriangles([0, 1, 2, 2, 3, 0], 0);
    }

    public HeadlessHost Host { get; }
    public RecordingRenderBackend Backend { get; }
    public RenderAnimModule Module { get; }
    public ModuleManager Registry { get; }
    public Mesh Quad { get; }

    public static Material NewMaterial(string name) => new(Shader.Find("Sprites/Default")!, name);

    /// <summary>One frame: the registry updates the module in the per-frame step, then the frame renders; the log holds that frame only.</summary>
    public void Frame(float dt = 0.02f)
    {
        Backend.ClearLog();
        Host.Step(dt);
    }

    public IReadOnlyList<RecordedDraw> InstancedDraws => Backend.Draws.Where(d => d.Mesh == Quad.Name).ToList();

    /// <summary>Calls the registry's per-frame update, as the entry behaviour does.</summary>
    private sealed class RegistryDriver : Engine.Scene.Behaviour
    {
        public ModuleManager? Registry { get; set; }

        protected override void Update() => Registry?.Update();
    }

    public void Dispose()
    {
        Host.Dispose();
        RenderPipeline.Reset();
        ModuleManager.Reset();
        Directory.Delete(m_folder, recursive: true);
    }
}
