/*
 * Drives the debug options panel through a headless host and checks what it lists, how it takes
 * keys and pointer presses, and what it answers, logs and draws. The constructor shows one Options
 * object in a panel and steps the host; Press and Type then queue input and step again, and the
 * tests read the outcome from the options, the panel or its model. The panel starts hidden, so
 * tests that reach it through input send F1 first. xUnit builds a new instance for each test, so
 * the instance options start from their defaults.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Input;
using Engine.Scene;

namespace Engine.Tests.Backend;

/// <summary>The debug options panel driven headless: keys and pointer presses at the places its layout gives.</summary>
[Collection("Engine")]
public sealed class DebugOptionsPanelTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly Options m_options = new();
    private readonly DebugOptionsPanel m_panel;

    public DebugOptionsPanelTests()
    {
        m_panel = new Node("panel").AddBehaviour<DebugOptionsPanel>();
        m_panel.Show(m_options);
        m_engine.Host.Step();
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The members cover the cases the listing has to tell apart. Shared (static), NotAnAction
    /// (returns a value) and TakesAnArgument are left out of the expected list; the others are
    /// expected in the order declared here, properties before actions, so reordering them breaks
    /// the listing test.
    /// </summary>
    public sealed class Options
    {
        public int Count { get; set; } = 3;

        public float Volume { get; set; } = 0.5f;

        public bool Enabled { get; set; }

        public string Name => "fixed";

        public int ReadOnlyCount => 7;

        public List<string> Pressed { get; } = new();

        public static int Shared { get; set; }

        public void Run() => Pressed.Add("run");

        public void Say() => EngineLog.Info("said hello");

        public void Broken() => throw new InvalidOperationException("broken on purpose");

        public int NotAnAction() => 1;

        public void TakesAnArgument(int value) => Pressed.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Press(string name, DebugOptionControl control)
    {
        // The index counts properties and actions in one list. An unknown name gives -1, and
        // reading the option's kind below then throws instead of pressing somewhere else.
        int index = m_panel.Model!.Options.ToList().FindIndex(o => o.Name == name);
        Vector2 centre = m_panel.Layout.Cell(index, control, m_panel.Model.Options[index].Kind).Center;
        // The centre of the cell must hit-test back to the same row and control, so a layout whose
        // two directions disagree fails here and not later as a press without effect.
        Assert.Equal((index, control), m_panel.Layout.HitTest(centre, m_panel.Model.Options));
        m_engine.Host.Input.PointerPosition = centre;
        m_engine.Host.Input.SetPointerButton(0, true);
        // Press and release each get a step of their own, so the panel sees one frame with the
        // button down and one with it up.
        m_engine.Host.Step();
        m_engine.Host.Input.SetPointerButton(0, false);
        m_engine.Host.Step();
    }

    /// <summary>
    /// Text and key fall into the same step, so Type("-", Key.Enter) enters and confirms in one
    /// frame. Empty text with a key sends the key alone.
    /// </summary>
    private void Type(string text, Key? key = null)
    {
        m_engine.Host.Input.AddTypedText(text);
        if (key is { } k)
            m_engine.Host.Input.TapKey(k);
        m_engine.Host.Step();
    }

    [Fact]
    public void It_lists_the_public_instance_properties_then_the_parameterless_actions()
    {
        var listed = m_panel.Model!.Options.Select(o => (o.Name, o.Kind, o.CanWrite)).ToArray();
        Assert.Equal(
        [
            ("Count", DebugOptionKind.Int, true), ("Volume", DebugOptionKind.Float, true), ("Enabled", DebugOptionKind.Bool, true),
            ("Name", DebugOptionKind.Other, false), ("ReadOnlyCount", DebugOptionKind.Int, false), ("Pressed", DebugOptionKind.Other, false),
            ("Run", DebugOptionKind.Action, false), ("Say", DebugOptionKind.Action, false), ("Broken", DebugOptionKind.Action, false),
        ], listed);
    }

    [Fact]
    public void F1_shows_and_hides_it_and_presses_reach_it_only_while_shown()
    {
        // The layout gives cells while the panel is hidden too, so this press lands on Run's place
        // and must still do nothing.
        Press("Run", DebugOptionControl.Value);
        Assert.Empty(m_options.Pressed);

        Type("", Key.F1);
        Assert.True(m_panel.Visible);
        Press("Run", DebugOptionControl.Value);
        Press("Enabled", DebugOptionControl.Value);
        Press("Count", DebugOptionControl.Plus);
        Press("Volume", DebugOptionControl.Minus);
        Assert.Equal(["run"], m_options.Pressed);
        // Plus moves Count by 1 from 3, Minus moves Volume by 0.1 from 0.5. The tuple compares
        // floats exactly, so a result a rounding step away from 0.4f fails.
        Assert.Equal((true, 4, 0.4f), (m_options.Enabled, m_options.Count, m_options.Volume));

        Type("", Key.F1);
        Assert.False(m_panel.Visible);
    }

    [Fact]
    public void A_number_is_typed_into_its_value_cell_and_set_with_Enter()
    {
        Type("", Key.F1);
        Press("Count", DebugOptionControl.Value);
        Assert.Equal("3", m_panel.EditText);
        Type("", Key.Backspace);
        // Backspace has emptied the "3" the edit opened with; the letter is dropped on entry, so
        // "4x2" leaves "42".
        Type("4x2");
        Assert.Equal("42", m_panel.EditText);
        Type("", Key.Enter);
        Assert.Equal((42, null), (m_options.Count, m_panel.Editing));

        // A press elsewhere drops what was typed; a value that does not parse changes nothing.
        Press("Volume", DebugOptionControl.Value);
        Type("9");
        Press("Run", DebugOptionControl.Value);
        Assert.Equal((0.5f, null), (m_options.Volume, m_panel.Editing));
        Assert.False(m_panel.Model!["Volume"].Set("1e"));
        // ReadOnlyCount has no setter, so even text that parses is refused.
        Assert.False(m_panel.Model["ReadOnlyCount"].Set("1"));
        Assert.True(m_panel.Model["Volume"].Set("0.25"));
        Assert.Equal(0.25f, m_options.Volume);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_panel_goes_on()
    {
        Type("", Key.F1);
        FailureIsolation.LoggedAndTheOthersGoOn("the debug options panel", () =>
        {
            // Broken goes first, so the "run" entry proves that the panel still takes presses
            // after the failure.
            Press("Broken", DebugOptionControl.Value);
            Press("Run", DebugOptionControl.Value);
        }, LogLevel.Exception, "broken on purpose", () => m_options.Pressed.SequenceEqual(["run"]));
        Assert.False(m_panel.Model!["Broken"].Press(), "the model answers a failed action with false");
    }

    /// <summary>
    /// The answers are compared as prefixes, which leaves room for the failure details after
    /// "pressing Broken". Say answers with the line it logged itself, while Run logs nothing and is
    /// answered with "done".
    /// </summary>
    public static TheoryData<string, DebugOptionControl, string> Answers => new()
    {
        { "Run", DebugOptionControl.Value, "Run: done" },
        { "Say", DebugOptionControl.Value, "Say: said hello" },
        { "Broken", DebugOptionControl.Value, "Broken failed: [debug options] pressing Broken" },
        { "Enabled", DebugOptionControl.Value, "Enabled = on" },
        { "Count", DebugOptionControl.Plus, "Count = 4" },
        { "Volume", DebugOptionControl.Minus, "Volume = 0.4" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_change_is_answered_in_the_title_row_and_the_log(string name, DebugOptionControl control, string answer)
    {
        Type("", Key.F1);
        // Capturing starts after F1, so only lines logged from the press on can satisfy the check.
        using var log = new LogCapture(LogLevel.Info);
        Press(name, control);
        Assert.StartsWith(answer, m_panel.Answer);
        Assert.Contains(log.Messages, line => line.StartsWith("[debug options] " + answer, StringComparison.Ordinal));
    }

    [Fact]
    public void A_typed_value_that_does_not_parse_and_the_low_memory_notice_are_answered_too()
    {
        Type("", Key.F1);
        Press("Count", DebugOptionControl.Value);
        Type("", Key.Backspace);
        // With the "3" removed, the text is a lone minus: it can be typed, as a negative number
        // starts with it, but it does not parse, so Count keeps 3.
        Type("-", Key.Enter);
        Assert.Equal("Count failed: [debug options] \"-\" is not a value for Count (Int)", m_panel.Answer);
        Assert.Equal(3, m_options.Count);

        m_engine.Host.RaiseLowMemory();
        Assert.Equal("Low-memory notice raised", m_panel.Answer);
    }

    /// <summary>
    /// Keeps the fills in drawing order and discards text and clipping. MeasureText gives a width
    /// that grows with text and size, for example 4 characters at size 10 measure 20.
    /// </summary>
    private sealed class RecordingGui : IImmediateGui
    {
        public List<(float X, float Y, float Width, float Height, Vector4 Color)> Fills { get; } = new();

        public void FillRectangle(float x, float y, float width, float height, Vector4 color) => Fills.Add((x, y, width, height, color));

        public void DrawText(string text, float x, float top, int fontSize, Vector4 color)
        {
        }

        public float MeasureText(string text, int fontSize) => text.Length * fontSize * 0.5f;

        public void BeginClip(float x, float y, float width, float height)
        {
        }

        public void EndClip()
        {
        }
    }

    [Fact]
    public void Shown_it_first_covers_the_whole_screen_with_an_opaque_fill()
    {
        var gui = new RecordingGui();
        // The current GUI is static, so the finally block clears it even when a step throws;
        // otherwise later tests would draw into this recorder.
        ImmediateGui.Current = gui;
        try
        {
            Type("", Key.F1);
            m_engine.Host.Step();
        }
        finally
        {
            ImmediateGui.Current = null;
        }
        // The first fill lies beneath everything drawn after it, so it must span the screen with
        // alpha (W) 1 to hide the scene.
        var first = gui.Fills[0];
        Assert.Equal((0f, 0f, (float)Screen.Width, (float)Screen.Height, 1f), (first.X, first.Y, first.Width, first.Height, first.Color.W));
    }
}
