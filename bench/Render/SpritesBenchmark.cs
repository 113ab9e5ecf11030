/*
 * Measures the engine's animated-sprite path against a plain raylib loop and prints two ratios,
 * one for whole frames and one for CPU work. Run builds both scenes inside the window callback,
 * hands their Frame methods to the comparison, then reads the stopwatch and frame counter each
 * scene keeps. Both scenes derive sheet, direction, place and tint from the sprite index, through
 * Place and SpriteSheetFixture, so a rule changed on one side must change on the other for the
 * ratios to mean anything.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Gl;
using Engine.Scene;
using Raylib_cs;
using Veltrane.GameFramework;
using Mesh = Engine.Rendering.Mesh;

namespace Veltrane.Bench.Render;

/// <summary>
/// 2,000 sprites of two materials playing eight-direction animations: ours through the render-anim module and its
/// instanced back end (update, packing, two instanced draws, the engine's pipeline into its frame target, shown on
/// the window); the peer draws the same 2,000 textured quads (same frames, mirroring and colours) with raylib's
/// DrawTexturePro into a render texture shown the same way, working out each sprite's frame from the time as it
/// goes. Also prints the CPU time of our update and packing against the peer's drawing calls.
/// </summary>
public static class SpritesBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Count = 2000;
    private const int Columns = 50;
    private const float HalfHeight = 10f;
    /// <summary>
    /// Both scenes advance by this fixed step, not by real time, so a slow frame does not alter the
    /// animation; one 0.75 s pass takes 45 frames.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const double Target = 1.3;

    /// <summary>
    /// 720 / 20 = 36 pixels per world unit, which makes a 16-pixel sprite 0.444 units wide.
    /// </summary>
    private static float PixelsPerUnit => Height / (2f * HalfHeight);

    // About 16 pixels a sprite, so the rasteriser does not decide the ratio.
    private static float SpriteUnits => SpriteSheetFixture.FramePixels / PixelsPerUnit;

    /// <summary>
    /// Integer division gives 40 rows of 50, from (-17.5, -9) to (16.8, 8.55). The steps of 0.7 and
    /// 0.45 units both exceed the 0.444-unit sprite, so neighbours do not overlap and the peer may
    /// reorder its drawing without changing the picture.
    /// </summary>
    private static Vector2 Place(int i) => new(-17.5f + i % Columns * 0.7f, -9f + i / Columns * 0.45f);

    public static void Run(BenchOptions options) => WindowBench.Run("sprites", Width, Height, () =>
    {
        var ours = new OursScene();
        var peer = new PeerScene();
        (double oursMs, double peerMs) = WindowBench.CompareFrames(ours.Frame, peer.Frame, options.Quick ? 120 : 600, options.Samples);
        Console.WriteLine(FormattableString.Invariant(
            $"bench sprites: ours {oursMs:0.000} ms/frame, raylib {peerMs:0.000} ms/frame, ratio {oursMs / peerMs:0.00} (target <= {Target})"));
        // Each scene counts its own frames, so the averages hold however often the comparison
        // called it.
        double oursCpu = ours.UpdateTicks.Elapsed.TotalMilliseconds / ours.Frames, peerCpu = peer.DrawTicks.Elapsed.TotalMilliseconds / peer.Frames;
        Console.WriteLine(FormattableString.Invariant(
            $"bench sprites-update: ours {oursCpu:0.000} ms/frame, raylib-draw-calls {peerCpu:0.000} ms/frame, ratio {oursCpu / peerCpu:0.00} (no target)"));
        peer.Unload();
    });

    private sealed class OursScene
    {
        private readonly RenderAnimModule m_module = new();

        public OursScene()
        {
            RenderPipeline.Install(new RlglRenderBackend());
            WindowBench.AddOrthographicCamera(HalfHeight);

            m_module.InitData(new SpriteAnimConfig(), MirroredQuad(), enable: true);
            SpriteAnimData[] sheets = [SpriteSheetFixture.Sheet(0), SpriteSheetFixture.Sheet(1)];
            for (int i = 0; i < Count; i++)
            {
                // Sheets alternate and directions cycle by eight: sprite 13 gets sheet 1 and 225
                // degrees, which is direction 5, a mirrored clip.
                var sprite = (AnimSprite)m_module.AddSprite(sheets[i % 2]);
                sprite.Play("walk", true);
                sprite.SetAngle(i % 8 * 45f);
                var p = Place(i);
                sprite.SetPosition(p.X, p.Y, 0f);
                sprite.SetScale(SpriteUnits, SpriteUnits, 1f);
                sprite.SetColor(SpriteSheetFixture.Tint(i));
            }
        }

        public Stopwatch UpdateTicks { get; } = new();
        public int Frames { get; private set; }

        public void Frame()
        {
            UpdateTicks.Start();
            // Only this call is on the clock; RenderFrame counts towards the frame time alone.
            m_module.Update(Dt);
            UpdateTicks.Stop();
            Frames++;
            RenderPipeline.RenderFrame();
        }

        private static Mesh MirroredQuad()
        {
            var mesh = new Mesh("SpriteQuad");
            mesh.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
            // U falls from 1 to 0 as x grows, so the bottom left corner takes (1, 0); reversing it
            // would flip the sprites left to right.
            mesh.SetUVs(0, [new(1, 0), new(1, 1), new(0, 1), new(0, 0)]);
            mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
            return mesh;
        }
    }

    private sealed unsafe class PeerScene
    {
        private readonly Raylib_cs.Texture2D[][] m_atlases = new Raylib_cs.Texture2D[2][];
        /// <summary>
        /// Field initialisers allocate GPU memory here, so the scene can be built only while the
        /// window's GL context exists.
        /// </summary>
        private readonly RenderTexture2D m_target = Raylib.LoadRenderTexture(Width, Height);
        private readonly Raylib_cs.Color[] m_tints = new Raylib_cs.Color[Count];
        private float m_time;

        public PeerScene()
        {
            for (int s = 0; s < 2; s++)
            {
                m_atlases[s] = new Raylib_cs.Texture2D[2];
                for (int a = 0; a < 2; a++)
                {
                    // raylib's images run top row first.
                    byte[] rows = SpriteSheetFixture.AtlasPixelsOf(s, a);
                    byte[] flipped = new byte[rows.Length];
                    int stride = SpriteSheetFixture.AtlasPixels * 4;
                    // Source row 0, the bottom one, lands in row 63; the cell rectangle in Frame
                    // relies on this flip.
                    for (int y = 0; y < SpriteSheetFixture.AtlasPixels; y++)
                        Array.Copy(rows, y * stride, flipped, (SpriteSheetFixture.AtlasPixels - 1 - y) * stride, stride);
                    // The upload reads the array through a raw pointer, so it stays pinned for the
                    // call. The memory is managed and must not be passed to UnloadImage.
                    fixed (byte* pixels = flipped)
                    {
                        var image = new Image { Data = pixels, Width = SpriteSheetFixture.AtlasPixels, Height = SpriteSheetFixture.AtlasPixels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        m_atlases[s][a] = Raylib.LoadTextureFromImage(image);
                    }
                }
            }
            for (int i = 0; i < Count; i++)
            {
                var (r, g, b, alpha) = SpriteSheetFixture.Tint(i).ToBytes();
                m_tints[i] = new Raylib_cs.Color(r, g, b, alpha);
            }
        }

        public Stopwatch DrawTicks { get; } = new();
        public int Frames { get; private set; }

        public void Frame()
        {
            m_time += Dt;
            Raylib.BeginTextureMode(m_target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawTicks.Start();
            float phase = m_time % SpriteSheetFixture.PassSeconds / SpriteSheetFixture.PassSeconds;
            float size = SpriteSheetFixture.FramePixels;
            // Grouped by texture, as a raylib program would draw them, so each atlas is one batch.
            for (int sheet = 0; sheet < 2; sheet++)
            for (int atlasIndex = 0; atlasIndex < 2; atlasIndex++)
            for (int i = sheet; i < Count; i += 2)
            {
                var (start, mirrored) = SpriteSheetFixture.Clip(i % 8);
                // The phase stays below 1, so the offset is 0, 1 or 2: at 0.3 s it is 0.4, giving
                // frame start + 1.
                var (atlas, uv) = SpriteSheetFixture.Frame(start + (int)(phase * 3f));
                // Direction 4 starts at frame 16 and is the one that uses atlas 1. Each sprite is
                // visited once per atlas and drawn in just one of the two visits.
                if (atlas != atlasIndex) continue;
                // Turns bottom-up UVs into top-down pixels: uv.Y = 0 with height 0.25 gives row
                // 48. A negative width makes raylib mirror the frame.
                var cell = new Rectangle(uv.X * SpriteSheetFixture.AtlasPixels, (1f - uv.Y - uv.W) * SpriteSheetFixture.AtlasPixels, mirrored ? -size : size, size);
                var p = Place(i);
                // Screen y runs downwards, hence the minus. Sprite 0 is centred on pixel (10,
                // 684), since the origin passed below is half the size.
                var destination = new Rectangle(Width / 2f + p.X * PixelsPerUnit, Height / 2f - p.Y * PixelsPerUnit, size, size);
                Raylib.DrawTexturePro(m_atlases[sheet][atlas], cell, destination, new Vector2(size / 2f, size / 2f), 0f, m_tints[i]);
            }
            // Quads still waiting in raylib's batch are submitted by EndTextureMode, outside this
            // timing.
            DrawTicks.Stop();
            Frames++;
            Raylib.EndTextureMode();
            // Render textures are stored bottom row first, so the negative height turns the
            // picture upright.
            Raylib.DrawTextureRec(m_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        }

        public void Unload()
        {
            Raylib.UnloadRenderTexture(m_target);
            foreach (var sheet in m_atlases)
                foreach (var atlas in sheet) Raylib.UnloadTexture(atlas);
        }
    }
}
