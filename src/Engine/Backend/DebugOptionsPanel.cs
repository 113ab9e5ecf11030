using System.Collections;
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Backend;

/// <summary>
/// The development builds' debug options panel: F1 shows and hides it over the game, opaque and drawn with the
/// immediate GUI of the error window in the game's font. It lists one options object (<see cref="DebugOptionsModel"/>):
/// a press on a number's value cell starts typing a new value (Enter sets it, a press elsewhere drops it), -/+ step
/// it, a bool's cell flips it and an action's cell runs it; the wheel scrolls. While shown it holds the pointer, so
/// its presses and wheel never reach the game underneath. Every change it makes, and the low-memory notice, is
/// answered with a line in its title row and in the log. Main thread only.
/// </summary>
public sealed class DebugOptionsPanel : Behaviour
{
    public const Key ToggleKey = Key.F1;
    public const string Title = "Debug options (F1)";

    private static readonly Vector4 Background = new(0.08f, 0.1f, 0.14f, 1f);
    private static readonly Vector4 RowShade = new(1, 1, 1, 0.05f);
    private static readonly Vector4 ButtonFill = new(0.25f, 0.4f, 0.7f, 1);
    private static readonly Vector4 EditFill = new(0.1f, 0.5f, 0.3f, 1);
    private static readonly Vector4 TitleText = new(1, 0.85f, 0.3f, 1);
    private static readonly Vector4 BodyText = new(1, 1, 1, 1);
    private static readonly Vector4 AnswerText = new(0.55f, 0.9f, 0.6f, 1);

    private float m_scroll;
    private string? m_editText;
    private bool m_visible;

    public DebugOptionsModel? Model { get; private set; }

    /// <summary>Whether the panel is shown; a shown panel holds the pointer.</summary>
    public bool Visible
    {
        get => m_visible;
        set
        {
            m_visible = value;
            HoldPointer(value && IsActiveAndEnabled);
        }
    }

    /// <summary>What the last change made on the panel came to, as its title row shows it; null before the first.</summary>
    public string? Answer { get; private set; }

    /// <summary>The option whose value is being typed, or null.</summary>
    public DebugOption? Editing { get; private set; }

    public string? EditText => m_editText;

    public DebugOptionsLayout Layout => new(Screen.Width, Screen.Height, m_scroll);

    /// <summary>Lists <paramref name="options"/> from now on.</summary>
    public void Show(object options)
    {
        Model = new DebugOptionsModel(options);
        m_scroll = 0;
        StopEditing();
    }

    protected override void Start() => StartRoutine(DrawAtEndOfFrame());

    protected override void OnEnable()
    {
        Application.LowMemory += OnLowMemory;
        HoldPointer(m_visible);
    }

    protected override void OnDisable()
    {
        Application.LowMemory -= OnLowMemory;
        HoldPointer(false);
    }

    protected override void Update()
    {
        if (Input.Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
            StopEditing();
        }
        if (!Visible || Model is null)
            return;
        DebugOptionsLayout layout = Layout;
        float wheel = Input.Input.OverlayScrollDelta.Y;
        if (wheel != 0)
            m_scroll = Math.Clamp(m_scroll - wheel * layout.RowHeight, 0, layout.MaxScroll(Model.Options.Count));
        if (Editing is not null)
            Type();
        if (Input.Input.OverlayPointerDown(0))
            Press(layout.HitTest(Input.Input.PointerPosition, Model.Options));
    }

    private void HoldPointer(bool hold)
    {
        if (hold)
            Input.Input.PointerOverlay = this;
        else if (ReferenceEquals(Input.Input.PointerOverlay, this))
            Input.Input.PointerOverlay = null;
    }

    // The notice is raised by the host (F9 or the memory monitor), which logs it; the page shows that it arrived.
    private void OnLowMemory() => Answer = "Low-memory notice raised";

    private void Press((int Index, DebugOptionControl Control) hit)
    {
        DebugOption? option = hit.Index >= 0 ? Model!.Options[hit.Index] : null;
        if (option is null || option != Editing || hit.Control != DebugOptionControl.Value)
            StopEditing();
        if (option is null)
            return;
        switch (hit.Control)
        {
            case DebugOptionControl.Minus:
                Respond(option, () => option.Step(-1));
                break;
            case DebugOptionControl.Plus:
                Respond(option, () => option.Step(1));
                break;
            case DebugOptionControl.Value when option.Kind == DebugOptionKind.Action:
                Respond(option, option.Press);
                break;
            case DebugOptionControl.Value when option.Kind == DebugOptionKind.Bool:
                Respond(option, option.Toggle);
                break;
            case DebugOptionControl.Value when Editing is null:
                Editing = option;
                m_editText = option.ValueText;
                break;
        }
    }

    private void Type()
    {
        foreach (char c in Input.Input.InputString)
        {
            if (char.IsAsciiDigit(c) || c is '-' or '+' or '.' or 'e' or 'E')
                m_editText += c;
        }
        if (Input.Input.GetKeyDown(Key.Backspace) && m_editText!.Length > 0)
            m_editText = m_editText[..^1];
        if (Input.Input.GetKeyDown(Key.Enter))
        {
            DebugOption option = Editing!;
            string text = m_editText!;
            Respond(option, () => option.Set(text));
            StopEditing();
        }
    }

    /// <summary>
    /// Runs one change and answers it: an action with the last line it logged (or "done"), a value with what it is
    /// now, a failure with its reason. The answer goes to the title row and the log.
    /// </summary>
    private void Respond(DebugOption option, Func<bool> change)
    {
        string? said = null;
        void Listen(LogLevel level, string message, string stackTrace)
        {
            if (MainThreadQueue.IsMainThread)
                said = message;
        }
        EngineLog.MessageReceived += Listen;
        bool changed;
        try
        {
            changed = change();
        }
        finally
        {
            EngineLog.MessageReceived -= Listen;
        }
        Answer = (changed, option.Kind) switch
        {
            (true, DebugOptionKind.Action) => $"{option.Name}: {said ?? "done"}",
            (true, _) => $"{option.Name} = {option.ValueText}",
            (false, _) => $"{option.Name} failed: {said ?? "nothing changed"}",
        };
        EngineLog.Info($"[debug options] {Answer}");
    }

    private void StopEditing()
    {
        Editing = null;
        m_editText = null;
    }

    private IEnumerator DrawAtEndOfFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (Visible && Model is not null && ImmediateGui.Current is { } gui)
                Draw(gui, Layout, Model.Options);
        }
    }

    private void Draw(IImmediateGui gui, DebugOptionsLayout layout, IReadOnlyList<DebugOption> options)
    {
        int font = layout.FontSize;
        gui.FillRectangle(0, 0, layout.Width, layout.Height, Background);
        DrawLabel(gui, layout.TitleRow, Title, font, TitleText);
        if (Answer is not null)
        {
            Rect answer = layout.AnswerCell;
            gui.BeginClip(answer.X, answer.Y, answer.Width, answer.Height);
            DrawLabel(gui, answer, Answer, font, AnswerText);
            gui.EndClip();
        }
        gui.BeginClip(0, 0, layout.Width, layout.TitleRow.Y);
        for (int i = 0; i < options.Count; i++)
        {
            Rect row = layout.Row(i);
            if (row.YMax < 0 || row.Y > layout.TitleRow.Y)
                continue;
            if (i % 2 == 0)
                gui.FillRectangle(row.X, row.Y, row.Width, row.Height, RowShade);
            DebugOption option = options[i];
            DrawLabel(gui, layout.Cell(i, DebugOptionControl.None, option.Kind), option.Name, font, BodyText);
            DrawValue(gui, layout, i, option, font);
        }
        gui.EndClip();
    }

    private void DrawValue(IImmediateGui gui, DebugOptionsLayout layout, int index, DebugOption option, int font)
    {
        Rect value = layout.Cell(index, DebugOptionControl.Value, option.Kind);
        if (option.Kind == DebugOptionKind.Action)
        {
            DrawButton(gui, value, "Run", font, ButtonFill);
            return;
        }
        bool editing = option == Editing;
        string text = editing ? m_editText + "_" : option.ValueText;
        if (option.CanWrite)
            DrawButton(gui, value, text, font, editing ? EditFill : ButtonFill);
        else
            DrawLabel(gui, value, text, font, BodyText);
        if (option.Kind is DebugOptionKind.Int or DebugOptionKind.Float && option.CanWrite)
        {
            DrawButton(gui, layout.Cell(index, DebugOptionControl.Minus, option.Kind), "-", font, ButtonFill);
            DrawButton(gui, layout.Cell(index, DebugOptionControl.Plus, option.Kind), "+", font, ButtonFill);
        }
    }

    private static void DrawButton(IImmediateGui gui, Rect cell, string text, int font, Vector4 fill)
    {
        gui.FillRectangle(cell.X, cell.Y, cell.Width, cell.Height, fill);
        float width = gui.MeasureText(text, font);
        gui.DrawText(text, cell.X + (cell.Width - width) / 2, cell.YMax - (cell.Height - font) / 2, font, BodyText);
    }

    private static void DrawLabel(IImmediateGui gui, Rect cell, string text, int font, Vector4 color) =>
        gui.DrawText(text, cell.X + font * 0.5f, cell.YMax - (cell.Height - font) / 2, font, color);
}
