using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// The game's button: a click first plays the button's sound, then runs the click actions, unless it comes within
/// <see cref="ConstDefine.CLICK_INTERVAL"/> seconds (unscaled) of the last accepted click, when it is ignored with
/// a log line. A gray button (its image black) and a non-interactable one play the un-interactable sound instead.
/// While pressed it grows to 1.03 times its scale over <see cref="PressTweenTime"/> seconds, and goes back once
/// released and grown.
/// </summary>
public class ButtonEx : Button
{
    public const float PressTweenTime = 0.1f;
    private const float PressedScale = 1.03f;

    public bool m_bClickTween = true;
    public bool m_bSound = true;
    public string m_soundName = "common_sef_001";
    public bool m_enableSoundUnInteractable = true;
    public string m_soundUnInteractable = "common_sef_002";
    public float m_fLastClickTime;
    public Vector3 m_fromScale;
    public Vector3 m_toScale;
    public int m_tweenID;
    public bool m_bPointerUp = true;

    private bool m_hasClicked;

    protected override void Awake()
    {
        base.Awake();
        m_fromScale = Transform.LocalScale;
        m_toScale = m_fromScale * PressedScale;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!m_bClickTween || !IsInteractable()) return;
        m_bPointerUp = false;
        if (m_tweenID != 0) Tweens.Kill(m_tweenID);
        Transform.LocalScale = m_fromScale;
        m_tweenID = Tweens.Scale(Transform, m_toScale, PressTweenTime).SetTarget(Node).OnComplete(OnPressTweenComplete).Id;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!m_bClickTween || !IsInteractable()) return;
        m_bPointerUp = true;
        if (m_tweenID == 0) Transform.LocalScale = m_fromScale;
    }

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
            Debuger.Log(string.Format(CultureInfo.InvariantCulture, "<color=red>点击间隔太短，忽略</color>, interval:{0}", interval), context: this);
            return;
        }
        m_hasClicked = true;
        m_fLastClickTime = now;
        Press();
    }

    // A release during the press tween returns the scale once the tween has grown it.
    private void OnPressTweenComplete()
    {
        m_tweenID = 0;
        if (m_bPointerUp && !IsDestroyed) Transform.LocalScale = m_fromScale;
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
