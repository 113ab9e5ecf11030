/*
 * Starts a headless engine on a temporary folder and installs a recording backend, so that
 * rendering tests can run frames and then look at what was drawn. The constructor creates the host
 * first and installs the backend into the static RenderPipeline after it. A test then adds a
 * camera and quads with the static helpers, calls Frame and reads the backend's log. Dispose must
 * run at the end, as it resets the pipeline and removes the folder.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Tests.Rendering;

/// <summary>A headless engine whose frames render through the recording backend, on an 800 by 600 screen.</summary>
public sealed class RenderTestHost : IDisposable
{
    public const int ScreenWidth = 800;
    public const int ScreenHeight = 600;

    private readonly string m_folder = Directory.CreateTempSubdirectory("render-tests-").FullName;

    public RenderTestHost()
    {
        Host = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = m_folder,
            DataFolder = Path.Combine(m_folder, "data"),
            Renderer = RenderPipeline.FrameRenderer,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
        });
        Backend = new RecordingRenderBackend(ScreenWidth, ScreenHeight);
        RenderPipeline.Install(Backend);
    }

    public HeadlessHost Host { get; }
    public RecordingRenderBackend Backend { get; }

    /// <summary>Runs one frame with an empty log first, so the log holds exactly that frame.</summary>
    public void Frame()
    {
        Backend.ClearLog();
        Host.Step();
    }

    public static Camera AddCamera(string name, Vector3 position, float depth = 0f)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        var camera = node.AddBehaviour<Camera>();
        camera.Depth = depth;
        // Set outright, so that no test depends on how a camera clears by default.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    public static MeshRenderer AddQuad(string name, Vector3 position, Material material, int layer = 0)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        var mesh = new Mesh(name + "Mesh");
        mesh.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        // The two triangles, 0-1-2 and 2-3-0, share the diagonal between corners 0 and 2. Both run
        // clockwise with x to the right and y up; reversing one would turn that half to face the
        // other way.
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        node.AddBehaviour<MeshFilter>().Mesh = mesh;
        var renderer = node.AddBehaviour<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public void Dispose()
    {
        // The folder goes last because the host was given it for its packages and data.
        Host.Dispose();
        RenderPipeline.Reset();
        Directory.Delete(m_folder, recursive: true);
    }
}
