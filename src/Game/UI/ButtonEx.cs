using System.Globalization;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// The game's button: a click first plays the button's sound, then runs the click actions, unless it comes within
/// <see cref="ConstDefine.CLICK_INTERVAL"/> seconds (unscaled) of the last accepted click, when it is ignored with
/// a log line. A gray button (its image black) and a non-interactable one play the un-interactable sound instead.
/// </summary>
public class ButtonEx : Button
{
    public bool m_bSound = true;
    public string m_soundName = "common_sef_001";
    public bool m_enableSoundUnInteractable = true;
    public string m_soundUnInteractable = "common_sef_002";
    public float m_fLastClickTime;

    private bool m_hasClicked;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        PlayBtnSound();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        float now = Time.UnscaledTime;
        float interval = now - m_fLastClickTime;
        // The first click is always taken, however soon after start-up it comes.
        if (m_hasClicked && interval <= ConstDefine.CLICK_INTERVAL)
        {
            Debuger.Log(string.Format(CultureInfo.InvariantCulture, "<color=red>点击间隔太短，忽略</color>, interval:{0}", interval), null);
            return;
        }
        m_hasClicked = true;
        m_fLastClickTime = now;
        Press();
    }

    /// <summary>The un-interactable sound for a gray or disabled button, else the button's own sound.</summary>
    public void PlayBtnSound()
    {
        bool gray = TargetGraphic is Image image && image.Color == Color.Black;
        string? cue = !IsInteractable() || gray
            ? (m_enableSoundUnInteractable ? m_soundUnInteractable : null)
            : (m_bSound ? m_soundName : null);
        if (!string.IsNullOrEmpty(cue)) SoundModule.Instance?.Play(cue);
    }
}
