using System.Diagnostics;
using Engine.Backend;
using Engine.Rendering;
using Raylib_cs;

namespace Veltrane.Bench;

/// <summary>
/// The frame of the drawing benchmarks: a raylib window (so both sides draw through the same GL context) beside a
/// headless engine host, and frame timing of ours against the peer in interleaved rounds.
/// </summary>
internal static class WindowBench
{
    private const int WarmUpFrames = 60;

    /// <summary>Opens the window and the engine, runs <paramref name="body"/> and closes both; without a display it only says so.</summary>
    public static void Run(string name, int width, int height, Action body) => Run(name, width, height, _ => body());

    /// <summary>
    /// As <see cref="Run(string, int, int, Action)"/>, handing the body the engine's host, whose steps run whole
    /// engine frames (per-frame callbacks, then the render pipeline).
    /// </summary>
    public static void Run(string name, int width, int height, Action<HeadlessHost> body)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine($"bench {name}: skipped (no display; run under xvfb-run)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, $"bench {name}");
        Raylib.SetTargetFPS(0);
        string folder = Directory.CreateTempSubdirectory($"bench-{name}-").FullName;
        try
        {
            using var host = HeadlessHost.Create(new HostOptions
            {
                PackageFolder = folder,
                DataFolder = Path.Combine(folder, "data"),
                ScreenWidth = width,
                ScreenHeight = height,
                Renderer = RenderPipeline.FrameRenderer,
            });
            body(host);
        }
        finally
        {
            RenderPipeline.Reset();
            Raylib.CloseWindow();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The drawing benchmarks' camera: orthographic, <paramref name="halfHeight"/> units up and down, looking along +z from z -10 onto black.</summary>
    public static Camera AddOrthographicCamera(float halfHeight)
    {
        var node = new Engine.Scene.Node("BenchCamera");
        node.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var camera = node.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = halfHeight;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Engine.Mathematics.Color.Black;
        return camera;
    }

    /// <summary>Median milliseconds per frame of each side over <paramref name="rounds"/> interleaved rounds, after a warm-up.</summary>
    public static (double OursMs, double PeerMs) CompareFrames(Action ours, Action peer, int frames, int rounds)
    {
        MeasureFrames(ours, WarmUpFrames);
        MeasureFrames(peer, WarmUpFrames);
        var oursTimes = new List<double>();
        var peerTimes = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            oursTimes.Add(MeasureFrames(ours, frames));
            peerTimes.Add(MeasureFrames(peer, frames));
        }
        return (Median(oursTimes), Median(peerTimes));
    }

    /// <summary>Bytes allocated on this thread per frame, averaged over <paramref name="frames"/> frames after a warm-up.</summary>
    public static double AllocatedBytesPerFrame(Action frame, int frames)
    {
        MeasureFrames(frame, WarmUpFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        MeasureFrames(frame, frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Milliseconds per frame over <paramref name="frames"/> frames, each ended by a buffer swap.</summary>
    private static double MeasureFrames(Action frame, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            frame();
            Raylib.EndDrawing();
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
