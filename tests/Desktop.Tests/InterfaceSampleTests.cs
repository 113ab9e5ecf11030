using System.Numerics;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>
/// Runs the sample interface in a private X server, reads its window back and drives it with the mouse and the
/// keyboard: text stays inside its rectangle, the button changes colour on hover and press and clicks once,
/// the scroll view moves under a drag, typed text appears in the input field.
/// </summary>
public sealed class InterfaceSampleTests : IDisposable
{
    private const int Tolerance = 24;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly string m_folder = Directory.CreateTempSubdirectory("interface-sample-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_sample_interface_draws_and_answers_the_mouse_and_the_keyboard()
    {
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), "--show", InterfaceSample.TemplateName);
        Assert.True(client.WaitForOutput(InterfaceSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        string window = x.Run("xdotool", "search --name Veltrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        var shot = Capture(x);
        Assert.True(Near(shot.At(InterfaceSample.PlainImage.Position), InterfaceSample.PlainImageColor), "plain image colour");
        var sliced = InterfaceSample.SlicedImage;
        Assert.True(Near(shot.At(sliced.Position - new Vector2(sliced.Size.X / 2 - 2, 0)), Color.White), "sliced border keeps its width");
        Assert.False(Near(shot.At(sliced.Position), Color.White), "sliced centre is the inner colour");
        foreach (var (name, rect) in new[] { ("Chinese", InterfaceSample.ChineseText), ("Latin", InterfaceSample.LatinText), ("Arabic", InterfaceSample.ArabicText) })
        {
            Assert.True(shot.CountLight(rect.Position, rect.Size) > 40, $"{name} text draws inside its rectangle");
            Assert.Equal(0, shot.CountLightInRing(rect.Position, rect.Size, 4));
        }

        var button = InterfaceSample.ButtonRect;
        var buttonEdge = button.Position - new Vector2(button.Size.X / 2 - 8, 0);
        Assert.True(Near(shot.At(buttonEdge), InterfaceSample.ButtonNormal), "button normal");
        Mouse(x, window, "mousemove", button.Position);
        Assert.True(Poll(x, s => Near(s.At(buttonEdge), InterfaceSample.ButtonHighlighted)), "button highlighted on hover");
        x.Run("xdotool", "mousedown 1");
        Assert.True(Poll(x, s => Near(s.At(buttonEdge), InterfaceSample.ButtonPressed)), "button pressed colour");
        x.Run("xdotool", "mouseup 1");
        Assert.True(client.WaitForOutput("interface sample: button clicked 1", Wait), client.Output);
        Thread.Sleep(500);
        Assert.DoesNotContain("button clicked 2", client.Output, StringComparison.Ordinal);

        var view = InterfaceSample.ScrollRectArea;
        var probe = new Vector2(view.Position.X + 60, view.Position.Y + view.Size.Y / 2 - 25);
        var top = Capture(x).At(probe);
        Assert.True(Near(top, InterfaceSample.RowColor(0)), $"first row at the top of the scroll view, found {top}");
        var grab = new Vector2(view.Position.X, view.Position.Y - 60);
        Mouse(x, window, "mousemove", grab);
        x.Run("xdotool", "mousedown 1");
        for (int step = 1; step <= 10; step++)
        {
            Mouse(x, window, "mousemove", grab + new Vector2(0, step * 15));
            Thread.Sleep(30);
        }
        x.Run("xdotool", "mouseup 1");
        Assert.True(client.WaitForOutput("interface sample: scrolled to", Wait), client.Output);
        // The drag of 150 pixels (less the drag threshold) brings a row two to four rows further down under the probe.
        Assert.True(Poll(x, s => Enumerable.Range(2, 3).Any(row => Near(s.At(probe), InterfaceSample.RowColor(row)))),
            $"the content moved up under the drag; found {Capture(x).At(probe)}");

        Mouse(x, window, "mousemove", InterfaceSample.InputRect.Position);
        Press(x);
        x.Run("xdotool", $"windowfocus --sync {window}");
        x.Run("xdotool", "type --delay 60 abc");
        Assert.True(client.WaitForOutput("interface sample: input 'abc'", Wait), client.Output);
        var input = InterfaceSample.InputRect;
        var textArea = (new Vector2(input.Position.X - input.Size.X / 2 + 40, input.Position.Y), new Vector2(60, 30));
        Assert.True(Poll(x, s => s.CountDark(textArea.Item1, textArea.Item2) > 20), "typed text shows in the field");

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    /// <summary>A click held long enough for a frame to see the button down (the window host samples it once per frame).</summary>
    private static void Press(XvfbSession x)
    {
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(150);
        x.Run("xdotool", "mouseup 1");
    }

    private static void Mouse(XvfbSession x, string window, string action, Vector2 canvasPoint)
    {
        var (px, py) = Shot.ToWindow(canvasPoint);
        x.Run("xdotool", $"{action} --window {window} {px} {py}");
    }

    private Shot Capture(XvfbSession x) => new(WindowCapture.Take(x, "Veltrane", m_folder));

    /// <summary>Captures until the condition holds (frames take a moment to show input), for at most a few seconds.</summary>
    private bool Poll(XvfbSession x, Func<Shot, bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (DateTime.UtcNow < deadline)
        {
            if (condition(Capture(x))) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private static bool Near((byte R, byte G, byte B) a, Color expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(a.R - r) <= Tolerance && Math.Abs(a.G - g) <= Tolerance && Math.Abs(a.B - b) <= Tolerance;
    }

    /// <summary>A capture read in canvas units from the window centre (the sample draws one unit per pixel).</summary>
    private sealed class Shot(WindowCapture capture)
    {
        public static (int X, int Y) ToWindow(Vector2 p) => ((int)(667 + p.X), (int)(375 - p.Y));

        public (byte R, byte G, byte B) At(Vector2 p) => capture.Pixel((int)(667 + p.X), (int)(375 + p.Y));

        public int CountLight(Vector2 centre, Vector2 size) => Count(centre, size, 0, static c => c.R > 180 && c.G > 180 && c.B > 180);

        public int CountDark(Vector2 centre, Vector2 size) => Count(centre, size, 0, static c => c.R < 100 && c.G < 100 && c.B < 100);

        /// <summary>Light pixels in a band of the given width just outside the rectangle.</summary>
        public int CountLightInRing(Vector2 centre, Vector2 size, int width) =>
            Count(centre, size + new Vector2(2 * width), width, static c => c.R > 180 && c.G > 180 && c.B > 180);

        private int Count(Vector2 centre, Vector2 size, int ring, Func<(byte R, byte G, byte B), bool> test)
        {
            int count = 0;
            int x0 = (int)(667 + centre.X - size.X / 2), y0 = (int)(375 + centre.Y - size.Y / 2);
            for (int y = y0; y < y0 + (int)size.Y; y++)
            for (int x = x0; x < x0 + (int)size.X; x++)
            {
                bool inner = x >= x0 + ring && x < x0 + (int)size.X - ring && y >= y0 + ring && y < y0 + (int)size.Y - ring;
                if (ring > 0 && inner) continue;
                if (x >= 0 && y >= 0 && x < capture.Width && y < capture.Height && test(capture.Pixel(x, y))) count++;
            }
            return count;
        }
    }
}
