using Engine.Scene;
using Engine.Tween;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A button that, held down, repeats a hold event: the seconds to the next tick come from <see cref="m_curve"/> at
/// the number of ticks so far. The hold ends after <see cref="m_number"/> ticks (0 or less: never by itself), on
/// pointer exit, on disabling or at the click, and reports its tick count. A click that ends a hold with ticks is
/// swallowed; otherwise the button clicks as usual. Without a curve there is no hold.
/// </summary>
public class ButtonLong : ButtonEx
{
    /// <summary>Hold ticks with an int count.</summary>
    public sealed class LongCallback : WidgetEvent<int>
    {
    }

    public int m_number = 1;
    public EaseCurve? m_curve;
    [NonSerialized] public LongCallback? onPressAndHold;
    [NonSerialized] public LongCallback? onPressAndHoldEnd;
    [NonSerialized] public bool m_isLong;
    [NonSerialized] public int m_curNub;
    [NonSerialized] public float m_nextTime;

    public void AddLongListener(Action<int> callback) => (onPressAndHold ??= new LongCallback()).AddListener(callback);

    public void AddLongEndListener(Action<int> callback) => (onPressAndHoldEnd ??= new LongCallback()).AddListener(callback);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (m_curve is null) return;
        m_isLong = true;
        m_curNub = 0;
        m_nextTime = Time.TimeSinceStart + m_curve.Evaluate(0f);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        EndHold();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (m_isLong)
        {
            EndHold();
            if (m_curNub > 0) return;
        }
        base.OnPointerClick(eventData);
    }

    protected override void Update()
    {
        if (!m_isLong || m_curve is null || Time.TimeSinceStart < m_nextTime) return;
        m_curNub++;
        m_nextTime = Time.TimeSinceStart + m_curve.Evaluate(m_curNub);
        onPressAndHold?.Invoke(m_curNub);
        if (m_number > 0 && m_curNub >= m_number) EndHold();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndHold();
    }

    private void EndHold()
    {
        if (!m_isLong) return;
        m_isLong = false;
        onPressAndHoldEnd?.Invoke(m_curNub);
    }
}
