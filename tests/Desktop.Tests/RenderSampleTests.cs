/*
 * Each test hands CheckScene a scene name and a table of labelled world points with the colours
 * expected there. CheckScene starts an X server, has RunSampleAndCapture run the client until it
 * reports ready and take one picture, then turns each point into a pixel and compares colours
 * within a tolerance. The client has exited before the first comparison, so the checks read a
 * stored picture. Mismatches are gathered and reported together.
 */
using Desktop.Samples;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>
/// Runs the desktop program with a sample scene in a private X server and checks what its window shows:
/// positions, colours, up being up and nothing mirrored, and the GL paths behind stencil, separate colour and
/// depth targets, depth textures and global values.
/// </summary>
public sealed class RenderSampleTests : IDisposable
{
    private const int WindowWidth = 1334;
    private const int WindowHeight = 750;
    private const int Tolerance = 24;

    private readonly string m_folder = Directory.CreateTempSubdirectory("render-sample-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// The instance colours follow from the column. Ten columns 0.6 apart run from x -3 to 2.4, so
    /// index 4 of 0 to 9 has 4/9 of full red, 113, and 5/9 of full green, 142. The gap point at
    /// -2.7 lies halfway between the first two columns.
    /// </summary>
    [Fact]
    public void RenderSampleWindowShowsTheSceneUprightAndUnmirrored() => CheckScene(RenderSample.SceneName,
    [
        ("background", 6f, 3f, ToBytes(RenderSample.Background)),
        ("texture top-left is red", -5f, 1.7f, (255, 0, 0)),
        ("texture top-right is green", -4f, 1.7f, (0, 255, 0)),
        ("texture bottom-left is blue", -5f, 0.7f, (0, 0, 255)),
        ("texture bottom-right is white", -4f, 0.7f, (255, 255, 255)),
        ("sprite tinted yellow by vertex colour", -1.5f, 1.2f, (255, 255, 0)),
        ("target's upper half is magenta", 1.5f, 1.7f, (255, 0, 255)),
        ("target's lower half is its camera's background", 1.5f, 0.7f, ToBytes(RenderSample.TargetBackground)),
        ("first instance, green end", -3f, -1.2f, (0, 255, 51)),
        ("last instance of the first row, red end", 2.4f, -1.2f, (255, 0, 51)),
        ("last row's middle instance", -3f + 4 * 0.6f, -3.0f, (113, 142, 51)),
        ("gap between instances", -2.7f, -1.2f, ToBytes(RenderSample.Background)),
    ]);

    /// <summary>
    /// The perspective points are offsets from one centre, (1.5, -2): red there and blue 0.25 to
    /// the right means the near square covers only the middle of the far one.
    /// </summary>
    [Fact]
    public void TargetsSampleShowsStencilSeparateDepthGlobalValuesAndVolumes() => CheckScene(TargetsSample.SceneName,
    [
        ("stencil written: masked square shows", -5f, 1.2f, (255, 0, 0)),
        ("stencil not written: masked square hidden", -4f, 1.2f, ToBytes(RenderSample.Background)),
        ("colour target, content", -1.5f, 1.7f, (255, 0, 255)),
        ("colour target, background", -1.5f, 0.7f, ToBytes(RenderSample.TargetBackground)),
        ("depth texture, content depth", 1.5f, 1.7f, Grey(TargetsSample.DepthOfContent)),
        ("depth texture, cleared to far", 1.5f, 0.7f, (255, 255, 255)),
        ("command buffer draw with the global tint", 4.5f, 1.2f, (0, 0, 255)),
        ("volume texture voxel (0, 0, 1)", -4.5f, -2f, (0, 255, 255)),
        ("perspective: near square in front", 1.5f, -2f, (255, 0, 0)),
        ("perspective: far square around it", 1.5f + 0.25f, -2f, (0, 0, 255)),
        ("perspective: above is above", 1.5f, -2f + 0.35f, (255, 255, 0)),
        ("perspective: background beyond", 1.5f + 0.8f, -2f - 0.8f, ToBytes(RenderSample.TargetBackground)),
    ]);

    private void CheckScene(string scene, (string What, float X, float Y, (byte, byte, byte) Color)[] expectations)
    {
        using var server = XvfbSession.Start();
        var capture = RunSampleAndCapture(server, scene);
        // ToPixel scales by these constants, so in a window of another size the points would land
        // on the wrong pixels.
        Assert.Equal((WindowWidth, WindowHeight), (capture.Width, capture.Height));
        var failures = new List<string>();
        foreach (var (what, x, y, expected) in expectations)
        {
            var (px, py) = ToPixel(x, y);
            var actual = capture.Pixel(px, py);
            if (!Near(actual, expected))
                failures.Add($"{what}: pixel ({px}, {py}) is {actual}, expected {expected}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>World point to window pixel for the sample's orthographic camera (origin at the centre).</summary>
    private static (int X, int Y) ToPixel(float x, float y)
    {
        // The camera's full height, twice its half height, fills the 750 rows. World (0, 0)
        // becomes pixel (667, 375), and a larger y gives a larger row, so rows count upwards.
        float pixelsPerUnit = WindowHeight / (2f * RenderSample.CameraHalfHeight);
        return ((int)(WindowWidth / 2f + x * pixelsPerUnit), (int)(WindowHeight / 2f + y * pixelsPerUnit));
    }

    private WindowCapture RunSampleAndCapture(XvfbSession x, string scene)
    {
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), "--show-scene", scene);
        // The capture must wait for this message, or it could show a window without the finished
        // scene.
        Assert.True(client.WaitForOutput(RenderSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        var capture = WindowCapture.Take(x, "Veltrane", m_folder);
        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        return capture;
    }

    private static (byte, byte, byte) ToBytes(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    private static (byte, byte, byte) Grey(float value)
    {
        // Expects 0 to 1, the range that fits a byte: 0.5 gives 127.5, which rounds to 128.
        byte v = (byte)MathF.Round(value * 255f);
        return (v, v, v);
    }

    /// <summary>
    /// The limit holds per channel and is inclusive: against 255, a value of 231 passes and 230
    /// fails.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;
}
