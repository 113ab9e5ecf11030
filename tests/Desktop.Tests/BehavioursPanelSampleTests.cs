using System.Numerics;
using Engine.Mathematics;

namespace Desktop.Tests;

/// <summary>
/// Runs content/assets/ui/prefabs/behaviours_panel.tpl in a private X server and drives it with the mouse: drags
/// bring the carousel's next colour to its middle and its five entries wrap, a tab click shows the tab's page, a held
/// button ticks, a thrown strip glides on, and in the "arab" language the tabs and the carousel run the other way.
/// Positions are canvas units from the centre, y up.
/// </summary>
public sealed class BehavioursPanelSampleTests : IDisposable
{
    private const string Template = "ui/prefabs/behaviours_panel.tpl";
    private const string Log = "interface sample: ";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // The carousel's five entries, in data order, as the template colours them.
    private static readonly Color[] s_entries =
    [
        new(0.9f, 0.25f, 0.25f), new(0.95f, 0.85f, 0.2f), new(0.25f, 0.8f, 0.3f), new(0.25f, 0.45f, 0.95f), new(0.8f, 0.3f, 0.85f),
    ];

    private static readonly Color s_carouselBack = new(0.2f, 0.21f, 0.26f);
    private static readonly Color s_firstPage = new(0.2f, 0.75f, 0.35f);
    private static readonly Color s_secondPage = new(0.95f, 0.55f, 0.15f);
    private static readonly Color s_firstTab = new(0.3f, 0.55f, 0.95f);
    private static readonly Color s_secondTab = new(0.7f, 0.4f, 0.9f);

    private static readonly Vector2 s_middle = new(0, 210);
    private static readonly Vector2 s_slot = new(200, 0);
    private static readonly Vector2 s_page = new(-300, -110);
    private static readonly Vector2 s_holdButton = new(-300, -280);
    private static readonly Vector2 s_unfoldStrip = new(300, -280);
    private static readonly Color s_stripStart = new(0.35f, 0.7f, 0.8f);
    private static readonly Color s_stripEnd = new(0.8f, 0.7f, 0.35f);

    private readonly string m_folder = Directory.CreateTempSubdirectory("behaviours-panel-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Drags_turn_the_carousel_through_its_five_entries_a_tab_shows_its_page_and_a_held_button_ticks()
    {
        using var x = XvfbSession.Start();
        using var client = Show(x, language: null);
        var window = SampleWindow.Find(x, m_folder);

        var shot = window.Capture();
        AssertShows(shot, s_middle, s_entries[0], "the first entry starts in the middle");
        AssertShows(shot, s_middle + s_slot, Faded(s_entries[1]), "the second entry waits on the right");
        AssertShows(shot, s_middle - s_slot, Faded(s_entries[4]), "the last entry loops round to the left");

        // Thrown to the left past its boundary, the strip glides on by itself until its far half shows. (Presses
        // elsewhere on the screen send it to that end too, so it goes first.)
        AssertShows(shot, s_unfoldStrip, s_stripStart, "the strip starts on its first half");
        Drag(x, window, s_unfoldStrip, -1);
        // The glide runs at a fixed speed per frame time, which a loaded machine stretches.
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(s_unfoldStrip), s_stripEnd), Wait), "the thrown strip glides on to its far half");

        // Five drags to the left show entries 1, 2, 3, 4 and then the first again.
        for (int drag = 1; drag <= 5; drag++)
        {
            Drag(x, window, s_middle, -1);
            var expected = s_entries[drag % 5];
            Assert.True(window.Poll(s => SampleWindow.Near(s.At(s_middle), expected)), $"after drag {drag} entry {drag % 5} is in the middle");
        }

        AssertShows(window.Capture(), s_page, s_firstPage, "the first tab's page shows at the start");
        window.Click(new Vector2(-200, 40));
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(s_page), s_secondPage)), "the second tab shows its page");
        window.Click(new Vector2(-400, 40));
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(s_page), s_firstPage)), "the first tab shows its page again");

        // The hold button ticks every quarter second while held; a release after ticks is no click.
        window.Mouse("mousemove", s_holdButton);
        Thread.Sleep(100);
        x.Run("xdotool", "mousedown 1");
        Assert.True(client.WaitForOutput($"{Log}HoldButton held 3", Wait), client.Output);
        x.Run("xdotool", "mouseup 1");
        // A click on a tab after the release shows the release has been handled by then.
        window.Click(new Vector2(-200, 40));
        Assert.True(client.WaitForOutput($"{Log}Tab1 clicked", Wait), client.Output);
        Assert.DoesNotContain($"{Log}HoldButton clicked", client.Output);

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    [Fact]
    public void In_arabic_the_first_tab_is_on_the_right_and_the_carousel_turns_the_other_way()
    {
        using var x = XvfbSession.Start();
        using var client = Show(x, language: "arab");
        var window = SampleWindow.Find(x, m_folder);

        var shot = window.Capture();
        AssertShows(shot, new Vector2(400, 40), s_firstTab, "the first tab is on the right");
        AssertShows(shot, new Vector2(200, 40), s_secondTab, "the second tab is left of it");
        AssertShows(shot, new Vector2(300, -110), s_firstPage, "the pages moved to the right too");
        AssertShows(shot, s_middle, s_entries[0], "the first entry starts in the middle");
        AssertShows(shot, s_middle - s_slot, Faded(s_entries[1]), "the second entry waits on the left");
        AssertShows(shot, s_middle + s_slot, Faded(s_entries[4]), "the last entry loops round to the right");

        Drag(x, window, s_middle, +1);
        Assert.True(window.Poll(s => SampleWindow.Near(s.At(s_middle), s_entries[1])), "a drag to the right brings the second entry");

        client.Terminate();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }

    private ClientProcess Show(XvfbSession x, string? language)
    {
        string data = Path.Combine(m_folder, "data");
        Directory.CreateDirectory(data);
        if (language is not null)
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "int": {}, "float": {}, "string": { "__KEY_LANGUAGE__": "{{language}}" } }""");
        var client = ClientProcess.Start(x.Display, data, "--show", Template);
        Assert.True(client.WaitForOutput(InterfaceSample.ReadyMessage, TimeSpan.FromSeconds(60)), client.Output);
        return client;
    }

    /// <summary>Presses near <paramref name="at"/> and moves the pointer 180 units along <paramref name="direction"/> in small steps, as a finger does.</summary>
    private static void Drag(XvfbSession x, SampleWindow window, Vector2 at, int direction)
    {
        Vector2 start = at - direction * new Vector2(30, 0);
        window.Mouse("mousemove", start);
        Thread.Sleep(250);
        x.Run("xdotool", "mousedown 1");
        for (int step = 1; step <= 10; step++)
        {
            window.Mouse("mousemove", start + direction * new Vector2(18 * step, 0));
            Thread.Sleep(40);
        }
        Thread.Sleep(100);
        x.Run("xdotool", "mouseup 1");
    }

    private static void AssertShows(CanvasShot shot, Vector2 point, Color expected, string what)
    {
        var seen = shot.At(point);
        Assert.True(SampleWindow.Near(seen, expected), $"{what}: {seen} at {point}, expected {expected.ToBytes()}");
    }

    /// <summary>A side panel is drawn at 70 % opacity over the carousel's backing.</summary>
    private static Color Faded(Color entry) => new(
        0.7f * entry.R + 0.3f * s_carouselBack.R, 0.7f * entry.G + 0.3f * s_carouselBack.G, 0.7f * entry.B + 0.3f * s_carouselBack.B);
}
