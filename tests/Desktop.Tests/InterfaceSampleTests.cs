/*
 * Takes one client window through a fixed sequence: static drawing, button, scroll view, input
 * field, then a requested end. Mouse and key events go in through the X session, and each effect
 * is confirmed by polling captures for a colour or waiting for a log line, because the client
 * answers some time after the event. The stages share one pointer, so their order matters: a press
 * lands where the last move left it.
 */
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
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly string m_folder = Directory.CreateTempSubdirectory("interface-sample-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_sample_interface_draws_and_answers_the_mouse_and_the_keyboard()
    {
        using var x = XvfbSession.Start();
        using var client = ClientProcess.Start(x.Display, Path.Combine(m_folder, "data"), "--show", InterfaceSample.TemplateName);
        Assert.True(client.WaitForOutput(InterfaceSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        var window = SampleWindow.Find(x, m_folder);

        var shot = window.Capture();
        Assert.True(SampleWindow.Near(shot.At(InterfaceSample.PlainImage.Position), InterfaceSample.PlainImageColor), "plain image colour");
        var sliced = InterfaceSample.SlicedImage;
        // The image is 240 wide around x = -300, so its left edge lies at -420 and this point at
        // -418, two units inside the border.
        Assert.True(SampleWindow.Near(shot.At(sliced.Position - new Vector2(sliced.Size.X / 2 - 2, 0)), Color.White), "sliced border keeps its width");
        Assert.False(SampleWindow.Near(shot.At(sliced.Position), Color.White), "sliced centre is the inner colour");
        foreach (var (name, rect) in new[] { ("Chinese", InterfaceSample.ChineseText), ("Latin", InterfaceSample.LatinText), ("Arabic", InterfaceSample.ArabicText) })
        {
            Assert.True(shot.CountLight(rect.Position, rect.Size) > 40, $"{name} text draws inside its rectangle");
            // The ring is the band four units wide around the rectangle; a single light pixel
            // there means that text spills out.
            Assert.Equal(0, shot.CountLightInRing(rect.Position, rect.Size, 4));
        }

        var button = InterfaceSample.ButtonRect;
        // Eight units inside the left edge, at x = -300 - 102 = -402; the button's state is read
        // from the colour at this one point.
        var buttonEdge = button.Position - new Vector2(button.Size.X / 2 - 8, 0);
        Assert.True(SampleWindow.Near(shot.At(buttonEdge), InterfaceSample.ButtonNormal), "button normal");
        window.Mouse("mousemove", button.Position);
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(buttonEdge), InterfaceSample.ButtonHighlighted)), "button highlighted on hover");
        x.Run("xdotool", "mousedown 1");
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(buttonEdge), InterfaceSample.ButtonPressed)), "button pressed colour");
        x.Run("xdotool", "mouseup 1");
        Assert.True(client.WaitForOutput("interface sample: button clicked 1", Wait), client.Output);
        // Leaves time for an unwanted second click to be logged before its absence is checked.
        Thread.Sleep(500);
        Assert.DoesNotContain("button clicked 2", client.Output, StringComparison.Ordinal);

        var view = InterfaceSample.ScrollRectArea;
        // Lies 25 units below the top edge of the view: y = -200 + 125 - 25 = -100, x = -240.
        var probe = new Vector2(view.Position.X + 60, view.Position.Y + view.Size.Y / 2 - 25);
        var top = window.Capture().At(probe);
        // Row 0 is pure red, while rows 2 to 4, accepted after the drag, run from yellow through
        // yellow-green to green, so the colour at the probe tells whether the list moved.
        Assert.True(SampleWindow.Near(top, InterfaceSample.RowColor(0)), $"first row at the top of the scroll view, found {top}");
        var grab = new Vector2(view.Position.X, view.Position.Y - 60);
        window.Mouse("mousemove", grab);
        x.Run("xdotool", "mousedown 1");
        // Ten moves of 15 units with pauses make a gradual drag instead of one jump. The pointer
        // goes from y = -260 to -110 and stays inside the view, which spans -325 to -75.
        for (int step = 1; step <= 10; step++)
        {
            window.Mouse("mousemove", grab + new Vector2(0, step * 15));
            Thread.Sleep(30);
        }
        x.Run("xdotool", "mouseup 1");
        Assert.True(client.WaitForOutput("interface sample: scrolled to", Wait), client.Output);
        // The drag of 150 pixels (less the drag threshold) brings a row two to four rows further down under the probe.
        Assert.True(window.Poll(s => Enumerable.Range(2, 3).Any(row => SampleWindow.Near(s.At(probe), InterfaceSample.RowColor(row)))),
            $"the content moved up under the drag; found {window.Capture().At(probe)}");

        window.Mouse("mousemove", InterfaceSample.InputRect.Position);
        window.Press();
        // The typed keys go to the window that holds the X focus; --sync waits until the focus has
        // moved, so the first letters are not lost.
        x.Run("xdotool", $"windowfocus --sync {window.Id}");
        x.Run("xdotool", "type --delay 60 abc");
        Assert.True(client.WaitForOutput("interface sample: input 'abc'", Wait), client.Output);
        var input = InterfaceSample.InputRect;
        // A strip 60 wide centred at x = 250 - 180 + 40 = 110, so it covers 80 to 140, starting
        // ten units inside the field's left edge at 70. Its height of 30 stays clear of the top
        // and bottom edges.
        var textArea = (new Vector2(input.Position.X - input.Size.X / 2 + 40, input.Position.Y), new Vector2(60, 30));
        Assert.True(window.Poll(s => s.CountDark(textArea.Item1, textArea.Item2) > 20), "typed text shows in the field");

        // Ending by signal, not by the kill in Dispose, also checks that the client stops when
        // asked.
        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }
}
