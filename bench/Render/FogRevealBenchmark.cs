/*
 * Compares the engine's fog reveal with a hand-written raylib version of the same work, frame by
 * frame in one window. OursScene builds the fog texture and the FogHole, then PeerScene copies the
 * hole's pixels, alphas and time windows into plain arrays, so it has to be made before the first
 * frame changes them. Each side counts its own steps and turns them into progress through the
 * shared Progress method.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Gl;
using Engine.Scene;
using Raylib_cs;
using Veltrane.GameFramework;
using Color = Engine.Mathematics.Color;
using Material = Engine.Rendering.Material;
using Rect = Engine.Mathematics.Rect;
using Shader = Engine.Rendering.Shader;

namespace Veltrane.Bench.Render;

/// <summary>
/// A 256 x 256 fog hole revealed outwards, one <see cref="FogHole.SetPixelGradient"/> step a frame over a
/// <see cref="StepsPerReveal"/>-frame reveal (then again from the start): ours writes the stepped pixels into the
/// texture, applies it and draws it once through the engine's pipeline (the upload happens at that draw); the peer
/// writes the same alphas from the same windows into a byte array and uploads it with raylib's UpdateTexture before
/// drawing it the same way.
/// </summary>
public static class FogRevealBenchmark
{
    private const int Side = 256;
    private const int Width = 512;
    private const int Height = 512;
    private const int StepsPerReveal = 60;
    private const double Target = 1.3;
    private static readonly Color Fog = Color.FromBytes(20, 30, 120);

    public static void Run(BenchOptions options) => WindowBench.Run("fog-reveal", Width, Height, () =>
    {
        var ours = new OursScene();
        var peer = new PeerScene(ours.Hole);
        (double oursMs, double peerMs) = WindowBench.CompareFrames(ours.Frame, peer.Frame, options.Quick ? 120 : 600, options.Samples);
        Console.WriteLine(FormattableString.Invariant(
            $"bench fog-reveal: ours {oursMs:0.000} ms/frame, raylib {peerMs:0.000} ms/frame, ratio {oursMs / peerMs:0.00} (target <= {Target})"));
        peer.Unload();
    });

    /// <summary>
    /// Runs from 1/60 at step 0 to exactly 1 at step 59, then step 60 is 1/60 again. It has to
    /// reach 1, or pixels whose window ends there would not finish.
    /// </summary>
    private static float Progress(int step) => (step % StepsPerReveal + 1) / (float)StepsPerReveal;

    private sealed class OursScene
    {
        private readonly Engine.Rendering.Texture2D m_fog = new(Side, Side, TextureFormat.RGBA32, false, "BenchFog");
        private int m_step;

        public OursScene()
        {
            RenderPipeline.Install(new RlglRenderBackend());
            WindowBench.AddOrthographicCamera(1f);

            m_fog.SetPixels(Enumerable.Repeat(Fog, Side * Side).ToArray());
            m_fog.Apply();
            var node = new Node("FogLayer");
            node.AddBehaviour<MeshFilter>().Mesh = Quad();
            node.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = m_fog };

            Hole = new FogHole(m_fog, Fog, new Rect(0, 0, Side, Side), new Vector2(Side / 2f + 0.5f, Side / 2f + 0.5f));
            for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                Hole.AddPixel(x, y, 0f, 1f);
            // Called once all pixels are added, and before PeerScene reads the windows from
            // gradientList.
            Hole.CaclRange();
        }

        public FogHole Hole { get; }

        public void Frame()
        {
            // Clears the finished flags at steps 0, 60, 120 and so on, before the gradient step,
            // so that pixels done in the last reveal take part in the next.
            if (m_step % StepsPerReveal == 0) Array.Clear(Hole.finishList!, 0, Hole.Count);
            Hole.SetPixelGradient(Progress(m_step++));
            RenderPipeline.RenderFrame();
        }

        /// <summary>
        /// Spans -1 to 1 on both axes, which fills the square window under a camera of half height
        /// 1. The two triangles share the diagonal from vertex 0 to vertex 2.
        /// </summary>
        private static Engine.Rendering.Mesh Quad()
        {
            var mesh = new Engine.Rendering.Mesh("FogQuad");
            mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
            mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
            return mesh;
        }
    }

    /// <summary>The same reveal on plain arrays: each pixel's byte offset, its alphas and its window, as the hole has them.</summary>
    private sealed unsafe class PeerScene
    {
        private readonly byte[] m_rgba = new byte[Side * Side * 4];
        /// <summary>
        /// These arrays run in parallel: index i is the hole's pixel i in all of them.
        /// </summary>
        private readonly int[] m_offsets;
        private readonly float[] m_current, m_target, m_start, m_end;
        private readonly bool[] m_finished;
        private readonly Raylib_cs.Texture2D m_texture;
        private readonly RenderTexture2D m_frame = Raylib.LoadRenderTexture(Width, Height);
        private int m_step;

        public PeerScene(FogHole hole)
        {
            int n = hole.Count;
            (m_offsets, m_current, m_target, m_start, m_end, m_finished) = (new int[n], new float[n], new float[n], new float[n], new float[n], new bool[n]);
            for (int i = 0; i < n; i++)
            {
                hole.GetAxis(i, out int x, out int y);
                // Flips the rows, since y counts from the other end than the byte array does:
                // pixel (0, 0) starts at 255 * 256 * 4 = 261,120, and (0, 255) at 0.
                m_offsets[i] = ((Side - 1 - y) * Side + x) * 4;
                m_current[i] = (hole.aList![i] & FogHole.bitX) / (float)FogHole.alphaNum;
                m_target[i] = hole.GetAlpha(i);
                // A gradientList entry packs two numbers, the window's start in the low bits and
                // its end above them, both in units of 1 / alphaNum.
                m_start[i] = (hole.gradientList![i] & FogHole.bitX) / (float)FogHole.alphaNum;
                m_end[i] = (hole.gradientList[i] >> FogHole.bitNum) / (float)FogHole.alphaNum;
            }
            var (r, g, b, a) = Fog.ToBytes();
            for (int p = 0; p < Side * Side; p++) (m_rgba[p * 4], m_rgba[p * 4 + 1], m_rgba[p * 4 + 2], m_rgba[p * 4 + 3]) = (r, g, b, a);
            fixed (byte* pixels = m_rgba)
            {
                var image = new Image { Data = pixels, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                m_texture = Raylib.LoadTextureFromImage(image);
            }
        }

        public void Frame()
        {
            // Only the flags are cleared. The alphas of the last reveal stay in m_rgba until each
            // pixel's window opens again.
            if (m_step % StepsPerReveal == 0) Array.Clear(m_finished);
            float progress = Progress(m_step++);
            for (int i = 0; i < m_offsets.Length; i++)
            {
                if (m_finished[i] || progress < m_start[i]) continue;
                float alpha;
                if (progress >= m_end[i])
                {
                    // Takes the target itself instead of an interpolated value, so the pixel ends
                    // exactly on it, and is then skipped until the next reveal.
                    alpha = m_target[i];
                    m_finished[i] = true;
                }
                else
                {
                    // Reached only while start <= progress < end, so the divisor is above zero.
                    // With a window of 0.2 to 0.6, progress 0.3 is a quarter of the way from the
                    // first alpha to the target. m_current keeps that first alpha throughout.
                    alpha = m_current[i] + (m_target[i] - m_current[i]) * ((progress - m_start[i]) / (m_end[i] - m_start[i]));
                }
                // Offset 3 is the alpha byte; the colour bytes stay as the constructor filled
                // them.
                m_rgba[m_offsets[i] + 3] = (byte)MathF.Round(alpha * 255f);
            }
            // Uploads the whole texture in every frame, however few pixels changed; the array is
            // pinned so that it cannot move during the call.
            fixed (byte* pixels = m_rgba) Raylib.UpdateTexture(m_texture, pixels);
            Raylib.BeginTextureMode(m_frame);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(m_texture, new Rectangle(0, 0, Side, Side), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            // The negative height turns the picture upright, as render textures are stored upside
            // down.
            Raylib.DrawTextureRec(m_frame.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        }

        /// <summary>
        /// Needs the window's GL context, so Run calls it after the measurement but still inside
        /// the window's callback.
        /// </summary>
        public void Unload()
        {
            Raylib.UnloadTexture(m_texture);
            Raylib.UnloadRenderTexture(m_frame);
        }
    }
}
