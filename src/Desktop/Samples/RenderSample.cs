using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Desktop.Samples;

/// <summary>
/// The rendering check: an orthographic camera (half-height 3.6 units, centred on the origin, dark grey
/// background) looking along +z at
/// <list type="bullet">
/// <item>a textured mesh at (-4.5, 1.2), 2 units square, whose texture has red top-left, green top-right, blue
/// bottom-left and white bottom-right quadrants (shows up is up and nothing is mirrored);</item>
/// <item>a white sprite tinted yellow through its vertex colours at (-1.5, 1.2), 2 units square;</item>
/// <item>a quad at (1.5, 1.2), 2 units square, showing a target that a second camera renders: magenta over the
/// upper half, the second camera's dark green background below;</item>
/// <item>an instanced block of 10 by 4 sprites, 0.5 units each, 0.6 apart, from (-3, -1.2) rightwards and
/// downwards; instance column c has colour (c / 9, 1 - c / 9, 0.2).</item>
/// </list>
/// After <see cref="ReadyFrame"/> frames it logs <see cref="ReadyMessage"/>, so a test knows when to look.
/// </summary>
public static class RenderSample
{
    public const string SceneName = "render";
    public const string ReadyMessage = "render sample ready";
    public const int ReadyFrame = 10;
    public const float CameraHalfHeight = 3.6f;
    public const int TargetLayer = 8;
    public static readonly Color Background = new(0.1f, 0.1f, 0.1f, 1f);
    public static readonly Color TargetBackground = new(0f, 0.5f, 0f, 1f);

    public static void Build(Scene scene)
    {
        AddMainCamera().CullingMask = ~(1 << TargetLayer);

        var unlit = Shader.Find("Unlit/Texture")!;
        var quad = MakeQuad(2f);

        AddMesh("TexturedMesh", new Vector3(-4.5f, 1.2f, 0), quad, new Material(unlit) { MainTexture = QuadrantTexture() });

        var spriteNode = new Node("Sprite");
        spriteNode.Transform.Position = new Vector3(-1.5f, 1.2f, 0);
        var sprite = spriteNode.AddBehaviour<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(SolidTexture(64, Color.White), pixelsPerUnit: 32f);
        sprite.Color = new Color(1f, 1f, 0f, 1f);

        var target = new RenderTarget(256, 256, 24, RenderTargetFormat.ARGB32, "SampleTarget");
        var targetCameraNode = new Node("TargetCamera");
        targetCameraNode.Transform.Position = new Vector3(100, 0, -10);
        var targetCamera = targetCameraNode.AddBehaviour<Camera>();
        targetCamera.Orthographic = true;
        targetCamera.OrthographicSize = 1f;
        targetCamera.ClearFlags = CameraClearFlags.SolidColor;
        targetCamera.BackgroundColor = TargetBackground;
        targetCamera.CullingMask = 1 << TargetLayer;
        targetCamera.Depth = -1;
        targetCamera.TargetTexture = target;
        var magenta = new Material(unlit) { Color = new Color(1f, 0f, 1f, 1f) };
        var upperHalf = AddMesh("TargetContent", new Vector3(100, 0.5f, 0), MakeQuad(2f, 1f), magenta);
        upperHalf.Layer = TargetLayer;

        AddMesh("TargetDisplay", new Vector3(1.5f, 1.2f, 0), quad, new Material(unlit) { MainTexture = target });

        new Node("InstancedBlock").AddBehaviour<InstancedSpriteBlock>();
    }

    /// <summary>
    /// The samples' camera: orthographic, <see cref="CameraHalfHeight"/> units high each way from the origin, 10 units
    /// in front of it, clearing to <see cref="Background"/>, with the <see cref="ReadyReporter"/>.
    /// </summary>
    public static Camera AddMainCamera()
    {
        var cameraNode = new Node("MainCamera") { Tag = Camera.MainCameraTag };
        cameraNode.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraNode.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraHalfHeight;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        cameraNode.AddBehaviour<ReadyReporter>();
        return camera;
    }

    /// <summary>A width-by-height quad in the xy plane centred on the origin, uv 0..1, clockwise seen from -z.</summary>
    public static Mesh MakeQuad(float width, float height = -1f)
    {
        if (height < 0) height = width;
        float x = width / 2, y = height / 2;
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0)]);
        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        return mesh;
    }

    private static Node AddMesh(string name, Vector3 position, Mesh mesh, Material material)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.AddBehaviour<MeshFilter>().Mesh = mesh;
        node.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        return node;
    }

    private static Texture2D QuadrantTexture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false, "Quadrants") { FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool top = y >= size / 2, right = x >= size / 2;
            texture.SetPixel(x, y, (top, right) switch
            {
                (true, false) => Color.Red,
                (true, true) => Color.Green,
                (false, false) => Color.Blue,
                _ => Color.White,
            });
        }
        texture.Apply();
        return texture;
    }

    private static Texture2D SolidTexture(int size, Color color)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false, "Solid");
        var pixels = new Color[size * size];
        Array.Fill(pixels, color);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Draws the 40 sprites of the block with one instanced draw every frame.</summary>
    private sealed class InstancedSpriteBlock : Behaviour
    {
        public const int Columns = 10;
        public const int Rows = 4;

        private readonly Matrix4x4[] m_matrices = new Matrix4x4[Columns * Rows];
        private readonly MaterialPropertyBlock m_block = new();
        private Mesh? m_quad;
        private Material? m_material;

        protected override void Start()
        {
            m_quad = MakeQuad(0.5f);
            m_material = new Material(Shader.Find("Sprites/Default")!);
            var colors = new Vector4[Columns * Rows];
            for (int row = 0; row < Rows; row++)
            for (int column = 0; column < Columns; column++)
            {
                int i = row * Columns + column;
                m_matrices[i] = Matrix4x4.CreateTranslation(-3f + column * 0.6f, -1.2f - row * 0.6f, 0f);
                colors[i] = new Vector4(column / 9f, 1f - column / 9f, 0.2f, 1f);
            }
            m_block.SetVectorArray("_Color", colors);
        }

        protected override void LateUpdate() => Graphics.DrawMeshInstanced(m_quad!, 0, m_material!, m_matrices, m_block);
    }

    /// <summary>Logs <see cref="ReadyMessage"/> once the scene has been drawn <see cref="ReadyFrame"/> times.</summary>
    internal sealed class ReadyReporter : Behaviour
    {
        private int m_frames;

        protected override void Update()
        {
            if (++m_frames == ReadyFrame) EngineLog.Info(ReadyMessage);
        }
    }
}
