using System.Globalization;
using Engine;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>
/// Logs what the controls below its node report (clicks, hold ticks, link clicks with their parameter, toggles,
/// scrolling, typed text) and, a few frames in,
/// that the interface is up, so a test driving a shown template can follow it.
/// </summary>
public sealed class WidgetEventLog : Behaviour
{
    public const string ReadyMessage = "interface sample ready";
    public const int ReadyFrame = 10;
    private const string Prefix = "interface sample: ";

    private int m_frames;

    protected override void Start()
    {
        foreach (var button in Node.GetBehavioursInChildren<Button>(includeInactive: true))
        {
            int clicks = 0;
            string name = button.Node.Name;
            button.OnClick.AddListener(() =>
            {
                EngineLog.Info($"{Prefix}button clicked {++clicks}");
                EngineLog.Info($"{Prefix}{name} clicked");
            });
        }
        foreach (var held in Node.GetBehavioursInChildren<ButtonLong>(includeInactive: true))
        {
            string name = held.Node.Name;
            held.AddLongListener(ticks => EngineLog.Info($"{Prefix}{name} held {ticks}"));
        }
        foreach (var toggle in Node.GetBehavioursInChildren<Toggle>(includeInactive: true))
            toggle.OnValueChanged.AddListener(on => EngineLog.Info($"{Prefix}toggle {(on ? "on" : "off")}"));
        foreach (var scroll in Node.GetBehavioursInChildren<ScrollRect>(includeInactive: true))
        {
            // From the top, only steps of a twentieth are logged: a drag reports every frame.
            float logged = 1f;
            scroll.OnValueChanged.AddListener(p =>
            {
                if (MathF.Abs(p.Y - logged) < 0.05f) return;
                logged = p.Y;
                EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}scrolled to {p.Y:0.00}"));
            });
        }
        foreach (var text in Node.GetBehavioursInChildren<TextEx>(includeInactive: true))
        {
            // A template holds the raw text; the scripts assign texts, which runs them through the text pipeline.
            text.text = text.text;
            if (!text.supportHyperLink) continue;
            ClickListenerOnlyClick.AddClick(text, (_, pointer) =>
            {
                if (text.IsClickHyperlink(pointer, out string param)) EngineLog.Info($"{Prefix}link {param}");
            });
        }
        foreach (var field in Node.GetBehavioursInChildren<InputField>(includeInactive: true))
            field.OnValueChanged.AddListener(v => EngineLog.Info($"{Prefix}input '{v}'"));
    }

    protected override void Update()
    {
        if (++m_frames == ReadyFrame) EngineLog.Info(ReadyMessage);
    }
}
