using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Backend;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Gl;
using Engine.Scene;
using Engine.Widgets;
using Raylib_cs;
using TextWidget = Engine.Widgets.Text;
using Texture2D = Engine.Rendering.Texture2D;
using Color = Engine.Mathematics.Color;
using Image = Engine.Widgets.Image;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Veltrane.Bench;

/// <summary>
/// One frame = a screen-overlay canvas of 1,000 images from one atlas and 200 texts, drawn into the frame
/// target and shown on the window. Ours goes through the canvas (batched by texture and material, not rebuilt
/// while nothing changes) and the rlgl backend; the peer keeps exactly the same quads as one raylib mesh per
/// batch, uploaded once, and draws each mesh once a frame into a render texture that is then shown, as a
/// raylib program with static geometry would. Needs a display (run under xvfb-run when headless).
/// </summary>
public static class WidgetBenchmark
{
    private const int Width = 1334;
    private const int Height = 750;
    private const int Images = 1000;
    private const int Texts = 200;
    private const double Target = 1.0;

    public static void Run(BenchOptions options) => WindowBench.Run("widgets", Width, Height, () =>
    {
        RenderPipeline.Install(new RlglRenderBackend());
        var canvas = BuildCanvas();
        RenderPipeline.RenderFrame();
        var peer = new PeerScene(canvas);
        peer.EnsureItDraws();
        int rebuildsBefore = canvas.RebuildCount;
        (double oursMs, double peerMs) = WindowBench.CompareFrames(RenderPipeline.RenderFrame, peer.Frame, options.Quick ? 120 : 600, options.Samples);
        Console.WriteLine(FormattableString.Invariant(
            $"bench widgets: ours {oursMs:0.000} ms/frame, raylib {peerMs:0.000} ms/frame, ratio {oursMs / peerMs:0.00} (target <= {Target})"));
        Console.WriteLine(FormattableString.Invariant(
            $"bench widgets: {canvas.Batches.Count} batches for {Images + Texts} graphics, {canvas.RebuildCount - rebuildsBefore} mesh rebuilds while unchanged"));
        peer.Unload();
    });

    private static Canvas BuildCanvas()
    {
        var node = new Node("Canvas");
        var canvas = node.AddBehaviour<Canvas>();
        var atlas = new Texture2D(256, 256, name: "BenchAtlas");
        for (int y = 0; y < 256; y++)
        for (int x = 0; x < 256; x++)
            atlas.SetPixel(x, y, new Color(x / 255f, y / 255f, 0.5f, 1f));
        atlas.Apply();
        var sprites = Enumerable.Range(0, 16).Select(i => Sprite.Create(atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f))).ToArray();
        var images = Child(node, "Images");
        for (int i = 0; i < Images; i++)
        {
            var image = Child(images, $"Image{i}").AddBehaviour<Image>();
            image.RectTransform.SizeDelta = new Vector2(24, 24);
            image.RectTransform.AnchoredPosition = new Vector2(-640 + i % 50 * 26, -360 + i / 50 * 26);
            image.Sprite = sprites[i % sprites.Length];
        }
        var texts = Child(node, "Texts");
        for (int i = 0; i < Texts; i++)
        {
            var text = Child(texts, $"Text{i}").AddBehaviour<TextWidget>();
            text.RectTransform.SizeDelta = new Vector2(120, 24);
            text.RectTransform.AnchoredPosition = new Vector2(-600 + i % 10 * 130, 200 + i / 10 * 8);
            text.FontSize = 16;
            text.TextValue = $"Label {i}";
        }
        return canvas;
    }

    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    /// <summary>The canvas's quads (positions, uvs, colours per batch) as retained raylib meshes, one per batch.</summary>
    private sealed class PeerScene
    {
        private readonly List<(Mesh Mesh, Material Material)> m_batches = [];
        private readonly RenderTexture2D m_target = Raylib.LoadRenderTexture(Width, Height);

        public PeerScene(Canvas canvas)
        {
            var mesh = canvas.Mesh!;
            var vertices = mesh.Vertices;
            var uvs = mesh.Uv;
            var colors = mesh.Colors;
            var toScreen = canvas.Transform.LocalToWorld;
            foreach (var batch in canvas.Batches)
            {
                var indices = mesh.GetIndices(batch.SubMesh);
                var quads = new Quad[indices.Length / 6];
                for (int q = 0; q < quads.Length; q++)
                {
                    // Two triangles (a, b, c), (c, d, a) per quad, as the widgets emit them.
                    int a = indices[q * 6], b = indices[q * 6 + 1], c = indices[q * 6 + 2], d = indices[q * 6 + 4];
                    quads[q] = new Quad(Corner(a), Corner(b), Corner(c), Corner(d));
                }
                var material = Raylib.LoadMaterialDefault();
                Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, ToRaylib((Texture2D)batch.Texture));
                m_batches.Add((Upload(quads), material));
            }

            Corner Corner(int i)
            {
                var p = Vector3.Transform(vertices[i], toScreen);
                var (r, g, b, al) = colors[i].ToBytes();
                return new Corner(p.X, Height - p.Y, uvs[i].X, 1f - uvs[i].Y, r, g, b, al);
            }
        }

        /// <summary>One mesh of the batch's quads, in the GPU's memory from now on.</summary>
        private static Mesh Upload(Quad[] quads)
        {
            var mesh = new Mesh(quads.Length * 4, quads.Length * 2);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            Span<float> positions = mesh.VerticesAs<float>();
            Span<float> uvs = mesh.TexCoordsAs<float>();
            Span<byte> colours = mesh.ColorsAs<byte>();
            Span<ushort> indices = mesh.IndicesAs<ushort>();
            for (int q = 0; q < quads.Length; q++)
            {
                ReadOnlySpan<Corner> corners = [quads[q].A, quads[q].B, quads[q].C, quads[q].D];
                for (int k = 0; k < 4; k++)
                {
                    int v = q * 4 + k;
                    Corner c = corners[k];
                    (positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]) = (c.X, c.Y, 0f);
                    (uvs[v * 2], uvs[v * 2 + 1]) = (c.U, c.V);
                    (colours[v * 4], colours[v * 4 + 1], colours[v * 4 + 2], colours[v * 4 + 3]) = (c.R, c.G, c.B, c.A);
                }
                ReadOnlySpan<int> order = [0, 1, 2, 2, 3, 0];
                for (int i = 0; i < 6; i++)
                    indices[q * 6 + i] = (ushort)(q * 4 + order[i]);
            }
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Frame()
        {
            Raylib.BeginTextureMode(m_target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Interface quads are drawn from both sides, as the canvas's shader does.
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, material) in m_batches)
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib.EndTextureMode();
            Rlgl.EnableBackfaceCulling();
            Raylib.DrawTextureRec(m_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        }

        /// <summary>Refuses a peer whose quads all vanish (culled or off the target): it would time an empty frame.</summary>
        public unsafe void EnsureItDraws()
        {
            Frame();
            var image = Raylib.LoadImageFromTexture(m_target.Texture);
            try
            {
                var pixels = new ReadOnlySpan<byte>(image.Data, Width * Height * 4);
                for (int i = 0; i < pixels.Length; i += 4)
                    if (pixels[i] + pixels[i + 1] + pixels[i + 2] > 0) return;
                throw new InvalidOperationException("bench widgets: the raylib peer drew nothing; its frame would time an empty target.");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public void Unload()
        {
            // Unloading a material also unloads the textures it holds.
            foreach (var (mesh, material) in m_batches)
            {
                Raylib.UnloadMesh(mesh);
                Raylib.UnloadMaterial(material);
            }
            Raylib.UnloadRenderTexture(m_target);
        }

        /// <summary>A raylib texture with the same pixels (raylib's rows run top to bottom).</summary>
        private static unsafe Raylib_cs.Texture2D ToRaylib(Texture2D source)
        {
            var pixels = source.GetPixelData();
            int row = source.Width * 4;
            var flipped = new byte[pixels.Length];
            for (int y = 0; y < source.Height; y++)
                Array.Copy(pixels, y * row, flipped, (source.Height - 1 - y) * row, row);
            fixed (byte* data = flipped)
            {
                var image = new Raylib_cs.Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(image);
            }
        }

        private readonly record struct Corner(float X, float Y, float U, float V, byte R, byte G, byte B, byte A);

        private readonly record struct Quad(Corner A, Corner B, Corner C, Corner D);
    }
}
