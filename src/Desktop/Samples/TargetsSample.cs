using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Desktop.Samples;

/// <summary>
/// Checks of the GL paths the render sample does not show, under the same camera as <see cref="RenderSample"/>:
/// <list type="bullet">
/// <item>a stencil mask at (-4.5, 1.2): an invisible pass writes stencil 1 over the left half of a 2-unit square,
/// then a red square is drawn only where the stencil is 1 (left half red, right half background);</item>
/// <item>a second camera draws colour and depth into separate targets; at (-1.5, 1.2) the colour target is shown
/// (magenta over the upper half, dark green below) and at (1.5, 1.2) its depth texture as grey (the quad's depth,
/// 9.7 / 19.7 of the way from near to far, over the upper half; 1, white, below);</item>
/// <item>a command buffer after the opaque stage sets the global colour "_GlobalTint" to blue and draws a
/// 2-unit square at (4.5, 1.2) with a shader that reads it without declaring it, so it shows blue;</item>
/// <item>a 2 by 2 by 2 volume texture sampled at its voxel (0, 0, 1) (cyan; every other voxel is black) on a 2-unit
/// square at (-4.5, -2);</item>
/// <item>a perspective camera (60 degrees, 10 units in front of its content) drawing into a target shown at
/// (1.5, -2): a red unit square in front of a blue 8-unit square 10 units further away, which the depth test hides
/// behind the red one, and a yellow unit square 2 units above the red one. On the display the red square spans
/// ±0.087 around the centre, the blue one ±0.35, and the yellow one sits 0.35 above the centre.</item>
/// </list>
/// </summary>
public static class TargetsSample
{
    public const string SceneName = "targets";
    public const float DepthOfContent = 9.7f / 19.7f;
    private const int TargetLayer = 9;

    private const string StencilWriter = """
        @shader Sample/StencilWrite
        @queue 1990
        @pass
        @colormask 0
        @zwrite off
        @stencil ref=1 comp=always pass=replace
        @vertex
        void main() { gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0); }
        @fragment
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    private const string StencilMasked = """
        @shader Sample/StencilMasked
        @queue 2010
        @property _Color color 1 0 0 1
        @pass
        @stencil ref=1 comp=equal pass=keep
        @vertex
        void main() { gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0); }
        @fragment
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    private const string DepthView = """
        @shader Sample/DepthView
        @pass
        @vertex
        out vec2 v_uv;
        void main() { v_uv = ve_Uv0; gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0); }
        @fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 fragColor;
        void main() { float d = texture(_MainTex, v_uv).r; fragColor = vec4(d, d, d, 1.0); }
        """;

    private const string GlobalTint = """
        @shader Sample/GlobalTint
        @pass
        @vertex
        void main() { gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0); }
        @fragment
        uniform vec4 _GlobalTint;
        out vec4 fragColor;
        void main() { fragColor = _GlobalTint; }
        """;

    private const string VolumeView = """
        @shader Sample/VolumeView
        @pass
        @vertex
        void main() { gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0); }
        @fragment
        uniform sampler3D _Volume;
        out vec4 fragColor;
        void main() { fragColor = texture(_Volume, vec3(0.25, 0.25, 0.75)); }
        """;

    public static void Build(Scene scene)
    {
        var camera = RenderSample.AddMainCamera();
        camera.CullingMask = ~(1 << TargetLayer);

        var square = RenderSample.MakeQuad(2f);
        AddMesh("StencilWriter", new Vector3(-5f, 1.2f, 0), RenderSample.MakeQuad(1f, 2f), new Material(Shader.Parse(StencilWriter, "sample")));
        AddMesh("StencilMasked", new Vector3(-4.5f, 1.2f, 0), square, new Material(Shader.Parse(StencilMasked, "sample")));

        var color = new RenderTarget(256, 256, 0, RenderTargetFormat.ARGB32, "SampleColor");
        var depth = new RenderTarget(256, 256, 24, RenderTargetFormat.Depth, "SampleDepth");
        var targetCameraNode = new Node("TargetCamera");
        targetCameraNode.Transform.Position = new Vector3(100, 0, -10);
        var targetCamera = targetCameraNode.AddBehaviour<Camera>();
        targetCamera.Orthographic = true;
        targetCamera.OrthographicSize = 1f;
        targetCamera.NearClipPlane = 0.3f;
        targetCamera.FarClipPlane = 20f;
        targetCamera.ClearFlags = CameraClearFlags.SolidColor;
        targetCamera.BackgroundColor = RenderSample.TargetBackground;
        targetCamera.CullingMask = 1 << TargetLayer;
        targetCamera.Depth = -1;
        targetCamera.SetTargetBuffers(color, depth);
        var unlit = Shader.Find("Unlit/Texture")!;
        AddMesh("TargetContent", new Vector3(100, 0.5f, 0), RenderSample.MakeQuad(2f, 1f), new Material(unlit) { Color = new Color(1f, 0f, 1f, 1f) })
            .Layer = TargetLayer;
        AddMesh("ColorDisplay", new Vector3(-1.5f, 1.2f, 0), square, new Material(unlit) { MainTexture = color });
        AddMesh("DepthDisplay", new Vector3(1.5f, 1.2f, 0), square, new Material(Shader.Parse(DepthView, "sample")) { MainTexture = depth });

        var volume = new Texture3D(2, 2, 2, TextureFormat.RGBA32, false, "SampleVolume") { FilterMode = FilterMode.Point };
        var voxels = new Color[8];
        Array.Fill(voxels, Color.Black);
        voxels[4] = new Color(0f, 1f, 1f, 1f);
        volume.SetPixels(voxels);
        volume.Apply();
        var volumeMaterial = new Material(Shader.Parse(VolumeView, "sample"));
        volumeMaterial.SetTexture("_Volume", volume);
        AddMesh("VolumeDisplay", new Vector3(-4.5f, -2f, 0), square, volumeMaterial);

        var perspectiveTarget = new RenderTarget(256, 256, 24, RenderTargetFormat.ARGB32, "PerspectiveTarget");
        var perspectiveNode = new Node("PerspectiveCamera");
        perspectiveNode.Transform.Position = new Vector3(200, 0, -10);
        var perspective = perspectiveNode.AddBehaviour<Camera>();
        perspective.FieldOfView = 60f;
        perspective.ClearFlags = CameraClearFlags.SolidColor;
        perspective.BackgroundColor = RenderSample.TargetBackground;
        perspective.CullingMask = 1 << TargetLayer;
        perspective.Depth = -1;
        perspective.TargetTexture = perspectiveTarget;
        AddMesh("Near", new Vector3(200, 0, 0), RenderSample.MakeQuad(1f), new Material(unlit) { Color = Color.Red }).Layer = TargetLayer;
        AddMesh("Far", new Vector3(200, 0, 10), RenderSample.MakeQuad(8f), new Material(unlit) { Color = Color.Blue }).Layer = TargetLayer;
        AddMesh("Above", new Vector3(200, 2, 0), RenderSample.MakeQuad(1f), new Material(unlit) { Color = new Color(1f, 1f, 0f, 1f) }).Layer = TargetLayer;
        AddMesh("PerspectiveDisplay", new Vector3(1.5f, -2f, 0), square, new Material(unlit) { MainTexture = perspectiveTarget });

        var buffer = new CommandBuffer("GlobalTint");
        buffer.SetGlobalColor("_GlobalTint", Color.Blue);
        buffer.DrawMesh(square, Matrix4x4.CreateTranslation(4.5f, 1.2f, 0), new Material(Shader.Parse(GlobalTint, "sample")));
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, buffer);
    }

    private static Node AddMesh(string name, Vector3 position, Mesh mesh, Material material)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.AddBehaviour<MeshFilter>().Mesh = mesh;
        node.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        return node;
    }
}
