using Engine.Mathematics;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A toggle group that reports its selection as a 1-based index (0: none), recolours the labels of the selected
/// and the other toggles, and plays a sound when the user picks another toggle.
/// </summary>
public class ToggleGroupEx : ToggleGroup
{
    public bool m_bSound = true;
    public string m_soundName = "common_sef_006";
    public int currIndex;
    public Color checkColor = Color.White;
    public Color uncheckColor = Color.White;
    public List<Toggle> toggles = [];
    public List<Text> texts = [];
    public List<string> names = [];

    [NonSerialized] public Action<int>? onValueSelected;

    private readonly List<(Toggle Toggle, Action<bool> Handler)> m_handlers = [];

    public void RegValueSelected(Action<int>? callback) => onValueSelected = callback;

    /// <summary>Selects <paramref name="index"/> quietly; the callback runs only when asked for, and only for a toggle that exists.</summary>
    public void Refresh(int index, bool execCallback)
    {
        currIndex = index;
        Recolour(index);
        if (!HasToggle(index)) return;
        toggles[index - 1].IsOn = true;
        if (execCallback) onValueSelected?.Invoke(index);
    }

    /// <summary>Switches a toggle on as a tap would, sound and callback included.</summary>
    public void OpenToggle(int index)
    {
        if (HasToggle(index)) toggles[index - 1].IsOn = true;
    }

    protected override void Start()
    {
        base.Start();
        for (int i = 0; i < toggles.Count; i++)
        {
            int index = i + 1;
            Action<bool> handler = isOn => OnToggleChanged(isOn, index);
            toggles[i].OnValueChanged.AddListener(handler);
            m_handlers.Add((toggles[i], handler));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (toggle, handler) in m_handlers) toggle.OnValueChanged.RemoveListener(handler);
        m_handlers.Clear();
        base.OnDestroy();
    }

    private bool HasToggle(int index) => index >= 1 && index <= toggles.Count && toggles[index - 1] is not null;

    private void OnToggleChanged(bool isOn, int index)
    {
        if (!isOn || index == currIndex) return;
        currIndex = index;
        Recolour(index);
        onValueSelected?.Invoke(index);
        if (m_bSound && !string.IsNullOrEmpty(m_soundName)) SoundModule.Instance?.Play(m_soundName);
    }

    private void Recolour(int index)
    {
        for (int j = 0; j < texts.Count; j++)
            if (texts[j] is { } label) label.Color = index == j + 1 ? checkColor : uncheckColor;
    }
}
