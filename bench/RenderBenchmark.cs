/*
 * Compares the engine's general drawing path with raylib's own calls on a static scene of
 * instanced sprites and separate cubes, and prints the frame-time ratio. Run builds both scenes
 * inside the window callback and passes their Frame methods to the comparison. SpritePosition and
 * MeshPosition supply the layout to both sides, so the two draw equal counts at equal places.
 * Buffers, matrices and materials are prepared in the constructors, which leaves Frame with
 * submission alone.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Rendering;
using Engine.Rendering.Gl;
using Engine.Scene;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Rendering.Shader;

namespace Veltrane.Bench;

/// <summary>
/// One frame = 10,000 sprites in ten instanced draws of 1,000 (with per-instance colours on our side) and 200
/// meshes, drawn into an off-screen target that is then shown on the window. Ours goes through the engine's
/// pipeline (cameras, renderers, instanced draws, rlgl backend); the peer draws the same with raylib's own calls
/// (DrawMeshInstanced, DrawMesh into a render texture). Needs a display (run under xvfb-run when headless).
/// </summary>
public static class RenderBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Blocks = 10;
    private const int PerBlock = 1000;
    private const int Meshes = 200;
    private const float HalfHeight = 10f;
    /// <summary>
    /// Compared with ours divided by raylib, so lower is better; it is printed with the result and
    /// a miss does not stop the run.
    /// </summary>
    private const double Target = 1.3;

    public static void Run(BenchOptions options) => WindowBench.Run("render", Width, Height, () =>
    {
        var ours = new OursScene();
        var peer = new PeerScene();
        (double oursMs, double peerMs) = WindowBench.CompareFrames(ours.Frame, peer.Frame, options.Quick ? 120 : 600, options.Samples);
        Console.WriteLine(FormattableString.Invariant(
            $"bench render: ours {oursMs:0.000} ms/frame, raylib {peerMs:0.000} ms/frame, ratio {oursMs / peerMs:0.00} (target <= {Target})"));
        peer.Unload();
    });

    /// <summary>
    /// Each block is 20 rows of 50, its row centres spanning 1.52 units, and blocks start 1.8
    /// apart. Rows only 0.08 apart make the 0.5-unit quads overlap heavily, and z rises from 1 to
    /// 1.999 so that no two sprites of a block share a depth.
    /// </summary>
    private static Vector3 SpritePosition(int block, int i) =>
        new(-17f + (i % 50) * 0.7f, -9f + block * 1.8f + (i / 50) * 0.08f, 1f + i * 0.001f);

    /// <summary>
    /// Ten rows of 20 cubes at z = 5, behind the sprites as seen from the peer's camera at z = -10.
    /// </summary>
    private static Vector3 MeshPosition(int i) => new(-16f + (i % 20) * 1.7f, -8f + (i / 20) * 1.7f, 5f);

    private sealed class OursScene
    {
        private readonly Mesh m_quad = Quad(0.5f);
        /// <summary>
        /// Initialisers run before the constructor body, so the shader is looked up before the
        /// backend is installed. The lookup must succeed, as nothing here handles null.
        /// </summary>
        private readonly Material m_spriteMaterial = new(Shader.Find("Sprites/Default")!);
        private readonly Matrix4x4[][] m_matrices = new Matrix4x4[Blocks][];
        private readonly MaterialPropertyBlock[] m_blocks = new MaterialPropertyBlock[Blocks];

        public OursScene()
        {
            RenderPipeline.Install(new RlglRenderBackend());
            WindowBench.AddOrthographicCamera(HalfHeight);

            var cube = Cube();
            var meshMaterial = new Material(Shader.Find("Unlit/Texture")!);
            for (int i = 0; i < Meshes; i++)
            {
                var node = new Node("Mesh" + i);
                node.Transform.Position = MeshPosition(i);
                // The 200 nodes share one mesh and one material but remain separate renderers, to
                // match the peer's 200 DrawMesh calls.
                node.AddBehaviour<MeshFilter>().Mesh = cube;
                node.AddBehaviour<MeshRenderer>().SharedMaterial = meshMaterial;
            }
            for (int b = 0; b < Blocks; b++)
            {
                m_matrices[b] = new Matrix4x4[PerBlock];
                var colors = new Vector4[PerBlock];
                for (int i = 0; i < PerBlock; i++)
                {
                    m_matrices[b][i] = Matrix4x4.CreateTranslation(SpritePosition(b, i));
                    // Colours pair with matrices by index, so both arrays need PerBlock entries.
                    // Sprite 250 of block 3 gets (0.25, 0.75, 0.3, 1).
                    colors[i] = new Vector4(i / (float)PerBlock, 1f - i / (float)PerBlock, b / (float)Blocks, 1f);
                }
                m_blocks[b] = new MaterialPropertyBlock();
                m_blocks[b].SetVectorArray("_Color", colors);
            }
        }

        public void Frame()
        {
            // The instanced draws are submitted again each frame and must come before RenderFrame;
            // the cubes stay in the scene as nodes.
            for (int b = 0; b < Blocks; b++) Graphics.DrawMeshInstanced(m_quad, 0, m_spriteMaterial, m_matrices[b], m_blocks[b]);
            RenderPipeline.RenderFrame();
        }

        private static Mesh Quad(float size)
        {
            // The size is the full edge, so 0.5 gives corners at 0.25 from the centre, equal to
            // the peer's 0.5 by 0.5 plane.
            float h = size / 2;
            var mesh = new Mesh("Quad");
            mesh.SetVertices([new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)]);
            mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
            return mesh;
        }

        /// <summary>A unit cube of 24 vertices and 36 indices, like raylib's generated one.</summary>
        private static Mesh Cube()
        {
            var vertices = new List<Vector3>();
            var uvs = new List<Vector2>();
            var indices = new List<int>();
            Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
            foreach (var n in normals)
            {
                // Picks an axis perpendicular to the normal; using Y for the Y faces would make
                // the cross product zero and collapse them.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(n, u);
                int start = vertices.Count;
                // For n = +X, u is Y and v is Z, so the corners start at (0.5, -0.5, -0.5). The
                // first edge follows v and the second u, which winds the six faces alike; swapping
                // u and v would reverse them all.
                vertices.AddRange([(n - u - v) * 0.5f, (n - u + v) * 0.5f, (n + u + v) * 0.5f, (n + u - v) * 0.5f]);
                uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
                // Corners are not shared between faces, so each face offsets its indices by the
                // vertices already added: the second face starts at 4.
                indices.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
            }
            var mesh = new Mesh("Cube");
            mesh.SetVertices(vertices.ToArray());
            mesh.SetUVs(0, uvs.ToArray());
            mesh.SetTriangles(indices.ToArray(), 0);
            return mesh;
        }
    }

    private sealed unsafe class PeerScene
    {
        private const string InstancedVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            void main()
            {
                fragTexCoord = vertexTexCoord;
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;

        private const string Fragment = """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse; }
            """;

        private readonly Raylib_cs.Mesh m_cube = Raylib.GenMeshCube(1, 1, 1);
        private readonly Raylib_cs.Mesh m_plane = Raylib.GenMeshPlane(0.5f, 0.5f, 1, 1);
        private readonly Raylib_cs.Material m_meshMaterial = Raylib.LoadMaterialDefault();
        private readonly Raylib_cs.Material m_spriteMaterial = Raylib.LoadMaterialDefault();
        private readonly Matrix4x4[][] m_instances = new Matrix4x4[Blocks][];
        private readonly Matrix4x4[] m_meshTransforms = new Matrix4x4[Meshes];
        private readonly RenderTexture2D m_target = Raylib.LoadRenderTexture(Width, Height);
        private readonly Camera3D m_camera = new()
        {
            Position = new Vector3(0, 0, -10),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = HalfHeight * 2f,
            Projection = CameraProjection.Orthographic,
        };

        public PeerScene()
        {
            var shader = Raylib.LoadShaderFromMemory(InstancedVertex, Fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            // DrawMeshInstanced takes the instance matrix's attribute location from the
            // model-matrix slot. The shader has no model uniform to fill that slot, so it is set
            // by hand.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            m_spriteMaterial.Shader = shader;
            // raylib generates its plane flat in XZ; a quarter turn about X stands it up in XY
            // like our quad.
            var faceCamera = Raymath.MatrixRotateX(-MathF.PI / 2);
            for (int b = 0; b < Blocks; b++)
            {
                m_instances[b] = new Matrix4x4[PerBlock];
                for (int i = 0; i < PerBlock; i++)
                {
                    var p = SpritePosition(b, i);
                    // Raymath applies the left matrix first, so the plane turns about its own
                    // centre and then moves. The other order would rotate the positions too.
                    m_instances[b][i] = Raymath.MatrixMultiply(faceCamera, Raymath.MatrixTranslate(p.X, p.Y, p.Z));
                }
            }
            for (int i = 0; i < Meshes; i++)
            {
                var p = MeshPosition(i);
                m_meshTransforms[i] = Raymath.MatrixTranslate(p.X, p.Y, p.Z);
            }
        }

        public void Frame()
        {
            Raylib.BeginTextureMode(m_target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(m_camera);
            Rlgl.EnableDepthTest();
            // Cubes go first because they write the depth that the sprites are then tested
            // against. These calls draw at once, without raylib's batch, so the state changes
            // below affect just the sprites.
            for (int i = 0; i < Meshes; i++) Raylib.DrawMesh(m_cube, m_meshMaterial, m_meshTransforms[i]);
            Rlgl.DisableBackfaceCulling();
            // Sprites test depth without writing it, so overlapping ones do not hide each other by
            // depth.
            Rlgl.DisableDepthMask();
            for (int b = 0; b < Blocks; b++) Raylib.DrawMeshInstanced(m_plane, m_spriteMaterial, m_instances[b], PerBlock);
            // Depth writes must be back on before the next frame, because OpenGL's depth clear
            // obeys this mask and would otherwise leave old depth in the target.
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            // The target must be closed before it is drawn to the window; the negative height
            // flips its bottom-up rows.
            Raylib.DrawTextureRec(m_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        }

        /// <summary>
        /// Needs the GL context, so Run calls it inside the window callback, after the last frame.
        /// </summary>
        public void Unload()
        {
            Raylib.UnloadRenderTexture(m_target);
            Raylib.UnloadMesh(m_cube);
            Raylib.UnloadMesh(m_plane);
        }
    }
}
