using System.Numerics;
using Engine.Backend;
using Engine.Rendering;
using Engine.Rendering.Gl;
using Engine.Scene;
using Raylib_cs;
using Veltrane.GameFramework;
using Color = Engine.Mathematics.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Rendering.Shader;

namespace Veltrane.Bench.Render;

/// <summary>
/// A 1334 x 750 scene of a few bright quads through the post-processing chain: bloom at radius 2, ACES tone mapping
/// and the final pass into the interface target "ui_rt", which the interface camera's host copies to the screen.
/// Ours is the game's path (engine frame, scene camera with <see cref="PostProcessManager"/>, interface camera with
/// <see cref="PostProcessManagerHost"/>); the peer is raylib drawing the same quads into a render texture and running
/// the same shader passes, compiled from the same files, over render textures of the same sizes. Before measuring,
/// every variant of every content shader is compiled on the real device, so a shader that does not compile stops
/// the benchmark with its log.
/// </summary>
public static class PostBenchmark
{
    private const int Width = 1334;
    private const int Height = 750;
    private const float HalfHeight = 1f;
    private const float BloomRadius = 2f;
    private const double Target = 1.3;
    private const int UILayer = 5;

    private static readonly (Vector3 Position, float Size, Color Color)[] s_quads =
    [
        (new(-1.1f, 0.4f, 0f), 0.3f, new Color(1f, 1f, 1f, 1f)),
        (new(0.2f, -0.3f, 0f), 0.5f, new Color(1f, 0.9f, 0.3f, 1f)),
        (new(1.2f, 0.5f, 0f), 0.2f, new Color(0.3f, 0.8f, 1f, 1f)),
        (new(-0.4f, -0.6f, 0f), 0.25f, new Color(1f, 0.2f, 0.2f, 1f)),
        (new(0.9f, -0.5f, 0f), 0.15f, new Color(0.6f, 1f, 0.4f, 1f)),
    ];

    public static void Run(BenchOptions options) => WindowBench.Run("post", Width, Height, host =>
    {
        RenderPipeline.Install(new RlglRenderBackend());
        if (!ShaderCheck.CompileAll(Path.Combine(AppContext.BaseDirectory, "shaders"), out string report))
        {
            Console.WriteLine($"bench post: stopped, {report}");
            return;
        }
        Console.WriteLine($"bench post: {report}");
        var ours = new OursScene(host);
        var peer = new PeerScene(ours.Chain.HDRFormat == RenderTargetFormat.RGB111110Float);
        if (!SameImage(ours.Frame, peer.Frame, out string difference))
        {
            Console.WriteLine($"bench post: stopped, the two sides draw different images: {difference}");
            peer.Unload();
            return;
        }
        int frames = options.Quick ? 20 : 60;
        (double oursMs, double peerMs) = WindowBench.CompareFrames(ours.Frame, peer.Frame, frames, options.Samples);
        Console.WriteLine(FormattableString.Invariant(
            $"bench post: ours {oursMs:0.000} ms/frame, raylib {peerMs:0.000} ms/frame, ratio {oursMs / peerMs:0.00} (target <= {Target})"));
        Console.WriteLine($"bench post: scene and bloom targets in {ours.Chain.HDRFormat} on both sides (for information)");
        Console.WriteLine(FormattableString.Invariant(
            $"bench post: ours allocates {WindowBench.AllocatedBytesPerFrame(ours.Frame, frames * 5):0.#} bytes/frame (for information)"));
        peer.Unload();
    });

    /// <summary>
    /// Whether both sides show the same picture (after a few frames, so every pass is on) at each quad's centre, just
    /// inside its top edge and just above it (in bloom's glow for the brightest): the comparison is only fair when
    /// the work is the same.
    /// </summary>
    private static bool SameImage(Action ours, Action peer, out string difference)
    {
        var points = s_quads.SelectMany(q => new[] { 0f, q.Size - 0.02f, q.Size + 0.03f }
            .Select(up => new Vector2(q.Position.X, q.Position.Y + up))).ToArray();
        var a = Pixels(ours, points);
        var b = Pixels(peer, points);
        var differing = Enumerable.Range(0, points.Length)
            .Where(i => Math.Abs(a[i].R - b[i].R) > 3 || Math.Abs(a[i].G - b[i].G) > 3 || Math.Abs(a[i].B - b[i].B) > 3)
            .Select(i => $"at {points[i]} ours {a[i].R},{a[i].G},{a[i].B} raylib {b[i].R},{b[i].G},{b[i].B}");
        difference = string.Join("; ", differing);
        return difference.Length == 0;
    }

    /// <summary>The window's pixels at world points, read back inside the last of a few frames.</summary>
    private static Raylib_cs.Color[] Pixels(Action frame, Vector2[] world)
    {
        for (int i = 0; i < 5; i++)
        {
            Raylib.BeginDrawing();
            frame();
            Raylib.EndDrawing();
        }
        Raylib.BeginDrawing();
        frame();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        float pixelsPerUnit = Height / (2f * HalfHeight);
        var colors = world.Select(p => Raylib.GetImageColor(image,
            (int)(Width / 2f + p.X * pixelsPerUnit), (int)(Height / 2f - p.Y * pixelsPerUnit))).ToArray();
        Raylib.UnloadImage(image);
        return colors;
    }

    private sealed class OursScene
    {
        private readonly HeadlessHost m_host;

        public PostProcessManager Chain { get; }

        public OursScene(HeadlessHost host)
        {
            m_host = host;
            // The host must be there before the chain is built, so the chain hands its image to "ui_rt".
            var uiCamera = new Node("UICamera").AddBehaviour<Camera>();
            uiCamera.Depth = 1;
            uiCamera.CullingMask = 1 << UILayer;
            uiCamera.Node.AddBehaviour<PostProcessManagerHost>();

            var sceneCamera = WindowBench.AddOrthographicCamera(HalfHeight);
            sceneCamera.CullingMask = ~(1 << UILayer);
            var chain = Chain = sceneCamera.Node.AddBehaviour<PostProcessManager>();
            chain.GetEffectListPost<OBSSSS>()!.Enable = false;
            chain.GetEffectListPost<OBFXAA3>()!.Enable = false;
            chain.GetEffectListPost<OBBloom>()!.radius = BloomRadius;
            chain.GetEffectListPost<OBToneMapping>()!.Enable = true;
            // The final pass's depth copy is a separate service; the peer draws no depth texture to copy.
            chain.GetEffectListPost<OBFinal>()!.outputDepth = false;

            var quad = Quad();
            foreach (var (position, size, color) in s_quads)
            {
                var node = new Node("Quad");
                node.Transform.Position = position;
                node.Transform.LocalScale = new Vector3(size, size, 1f);
                node.AddBehaviour<MeshFilter>().Mesh = quad;
                node.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Color = color };
            }
        }

        public void Frame() => m_host.Step(1f / 60f);

        private static Mesh Quad()
        {
            var mesh = new Mesh("Quad");
            mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
            mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
            return mesh;
        }
    }

    /// <summary>
    /// The same work as a raylib program: the quads into a render texture, then each pass a textured rectangle
    /// drawn into the next render texture under the pass's shader, the values the chain pushes set as uniforms.
    /// </summary>
    private sealed unsafe class PeerScene
    {
        // The chain's two image targets (scene drawn into the first, bloom into the second, tone mapping back into
        // the first), bloom's temporaries, the interface target and the frame target the window is drawn from.
        private readonly RenderTexture2D m_scene;
        private readonly RenderTexture2D m_bloomed;
        private readonly RenderTexture2D m_prefiltered;
        private readonly RenderTexture2D[] m_down;
        private readonly RenderTexture2D[] m_up;
        private readonly RenderTexture2D m_ui = Target(Width, Height, hdr: false);
        private readonly RenderTexture2D m_frame = Target(Width, Height, hdr: false);
        private readonly PeerPass m_prefilter, m_downsample, m_upsample, m_combine, m_tone, m_final;
        private readonly Raylib_cs.Mesh m_plane = Raylib.GenMeshPlane(2f, 2f, 1, 1);
        private readonly Raylib_cs.Material m_quadMaterial = Raylib.LoadMaterialDefault();
        private readonly Matrix4x4[] m_quadTransforms = new Matrix4x4[s_quads.Length];
        private readonly Raylib_cs.Color[] m_quadColors = new Raylib_cs.Color[s_quads.Length];
        private readonly Camera3D m_camera = new()
        {
            Position = new Vector3(0, 0, -10),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = HalfHeight * 2f,
            Projection = CameraProjection.Orthographic,
        };

        public PeerScene(bool hdr)
        {
            m_scene = Target(Width, Height, hdr);
            m_bloomed = Target(Width, Height, hdr);
            // OBBloom's sizing for a 1334-wide source at this radius.
            int width = Width / 2, height = Height / 2;
            float s = MathF.Log2(width) + BloomRadius - 8f;
            int iterations = Math.Clamp((int)s, 1, OBBloom.MaxIterations);
            m_prefiltered = Target(width, height, hdr);
            m_down = new RenderTexture2D[iterations];
            for (int i = 0; i < iterations; i++)
            {
                width = Math.Max(1, width / 2);
                height = Math.Max(1, height / 2);
                m_down[i] = Target(width, height, hdr);
            }
            m_up = new RenderTexture2D[Math.Max(0, iterations - 1)];
            for (int i = 0; i < m_up.Length; i++) m_up[i] = Target(m_down[i].Texture.Width, m_down[i].Texture.Height, hdr);

            const string bloom = "Hidden/PostProcess/OBBloom";
            m_prefilter = new PeerPass(bloom, 0);
            m_downsample = new PeerPass(bloom, 1);
            m_upsample = new PeerPass(bloom, 2);
            m_combine = new PeerPass(bloom, 3);
            m_tone = new PeerPass("Hidden/PostProcess/OBTonemapping", 0, "ACES");
            m_final = new PeerPass("OB/PostProcess/OBFinal", 0, PostProcessManagerHost.UseLinearKeyword);

            const float threshold = 1f, softKnee = 0.1f, intensity = 0.7f;
            float knee = threshold * softKnee + 0.00001f;
            m_prefilter.Set("_Curve", new Vector4(threshold - knee, 2f * knee, 0.25f / knee, threshold));
            float sampleScale = 0.5f + s - (int)s;
            m_upsample.Set("_SampleScale", sampleScale);
            m_combine.Set("_SampleScale", sampleScale);
            m_combine.Set("_Intensity", MathF.Pow(2f, intensity) - 1f);
            m_tone.Set("_Lum", 1f);

            var faceCamera = Raymath.MatrixRotateX(-MathF.PI / 2);
            for (int i = 0; i < s_quads.Length; i++)
            {
                var (p, size, c) = s_quads[i];
                // raylib's world is right-handed: looking along +z from the same place, +x is on the left.
                m_quadTransforms[i] = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(size, 1f, size), faceCamera), Raymath.MatrixTranslate(-p.X, p.Y, p.Z));
                var (r, g, b, a) = c.ToBytes();
                m_quadColors[i] = new Raylib_cs.Color(r, g, b, a);
            }
        }

        public void Frame()
        {
            Raylib.BeginTextureMode(m_scene);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(m_camera);
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < m_quadTransforms.Length; i++)
            {
                m_quadMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = m_quadColors[i];
                Raylib.DrawMesh(m_plane, m_quadMaterial, m_quadTransforms[i]);
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            m_prefilter.Draw(m_scene, m_prefiltered);
            var last = m_prefiltered;
            foreach (var down in m_down)
            {
                m_downsample.Draw(last, down);
                last = down;
            }
            for (int i = m_up.Length - 1; i >= 0; i--)
            {
                m_upsample.Draw(last, m_up[i], m_down[i]);
                last = m_up[i];
            }
            m_combine.Draw(last, m_bloomed, m_scene);
            m_tone.Draw(m_bloomed, m_scene);
            m_final.Draw(m_scene, m_ui);
            // The interface camera clears the depth of "ui_rt" and draws nothing more; then the host shows it.
            Raylib.BeginTextureMode(m_ui);
            RawGl.Clear(RawGl.DepthBufferBit);
            Raylib.EndTextureMode();
            PeerPass.Copy(m_ui, m_frame);
            Raylib.DrawTextureRec(m_frame.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        }

        /// <summary>
        /// A render texture with a depth buffer, bilinear like the chain's targets; with <paramref name="hdr"/> its colour
        /// storage is remade as the packed float format the chain picks, which raylib's loaders do not offer.
        /// </summary>
        private static RenderTexture2D Target(int width, int height, bool hdr)
        {
            var target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            if (hdr)
            {
                RawGl.BindTexture(RawGl.Texture2D, target.Texture.Id);
                RawGl.TexImage2D(RawGl.Texture2D, 0, RawGl.R11FG11FB10F, width, height, 0, RawGl.Rgb, RawGl.UnsignedInt10F11F11FRev, IntPtr.Zero);
                RawGl.BindTexture(RawGl.Texture2D, 0);
            }
            return target;
        }

        public void Unload()
        {
            foreach (var target in new[] { m_scene, m_prefiltered, m_bloomed, m_ui, m_frame }.Concat(m_down).Concat(m_up))
                Raylib.UnloadRenderTexture(target);
            foreach (var pass in new[] { m_prefilter, m_downsample, m_upsample, m_combine, m_tone, m_final }) pass.Unload();
            Raylib.UnloadMesh(m_plane);
        }
    }

    /// <summary>
    /// The GL calls the peer needs beyond raylib's API (a packed float colour format, a depth-only clear), from the
    /// GL library raylib draws through.
    /// </summary>
    private static class RawGl
    {
        public const uint Texture2D = 0x0DE1, Rgb = 0x1907, UnsignedInt10F11F11FRev = 0x8C3B, DepthBufferBit = 0x0100;
        public const int R11FG11FB10F = 0x8C3A;

        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
        public static extern void BindTexture(uint target, uint texture);

        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
        public static extern void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, IntPtr pixels);

        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
        public static extern void Clear(uint mask);
    }

    /// <summary>One pass of one of our shader files, compiled by raylib: its fragment stage as the engine builds it, under a raylib vertex stage.</summary>
    private sealed unsafe class PeerPass
    {
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            uniform mat4 mvp;
            out vec2 v_uv;
            void main()
            {
                v_uv = vertexTexCoord;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        private readonly Raylib_cs.Shader m_shader;
        private readonly int m_baseTex;

        public PeerPass(string shaderName, int pass, string? keyword = null)
        {
            var shader = Shader.Find(shaderName) ?? throw new InvalidOperationException($"shader {shaderName} is not loaded");
            ulong mask = keyword is null ? 0 : 1UL << shader.KeywordBit(keyword);
            m_shader = Raylib.LoadShaderFromMemory(Vertex, shader.Passes[pass].GetVariant(mask).FragmentSource);
            if (!Raylib.IsShaderValid(m_shader)) throw new InvalidOperationException($"raylib could not build {shaderName} pass {pass}");
            m_shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(m_shader, "_MainTex");
            m_baseTex = Raylib.GetShaderLocation(m_shader, "_BaseTex");
        }

        public void Set(string name, float value) => Raylib.SetShaderValue(m_shader, Raylib.GetShaderLocation(m_shader, name), value, ShaderUniformDataType.Float);

        public void Set(string name, Vector4 value) => Raylib.SetShaderValue(m_shader, Raylib.GetShaderLocation(m_shader, name), value, ShaderUniformDataType.Vec4);

        public void Draw(RenderTexture2D source, RenderTexture2D destination, RenderTexture2D? baseTexture = null)
        {
            Raylib.BeginTextureMode(destination);
            Raylib.BeginShaderMode(m_shader);
            if (baseTexture is { } b) Raylib.SetShaderValueTexture(m_shader, m_baseTex, b.Texture);
            Stretch(source, destination);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }

        public static void Copy(RenderTexture2D source, RenderTexture2D destination)
        {
            Raylib.BeginTextureMode(destination);
            Stretch(source, destination);
            Raylib.EndTextureMode();
        }

        /// <summary>The whole source over the whole destination; render textures are stored upside down, hence the negative height.</summary>
        private static void Stretch(RenderTexture2D source, RenderTexture2D destination) => Raylib.DrawTexturePro(source.Texture,
            new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height),
            new Rectangle(0, 0, destination.Texture.Width, destination.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);

        public void Unload() => Raylib.UnloadShader(m_shader);
    }
}
