using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A flip-clock text: a new value shows by folding the flap over the old one in two quarter turns about its x axis,
/// the flap's front (old value) shown for the first and its back (new value) for the second.
/// </summary>
public class UIFlipText : Behaviour
{
    private const float QuarterTurn = -90f;

    public Text? TxtNextText;
    public Text? TxtCurText;
    public Text? TxtFlipNextText;
    public Text? TxtFlipCurText;
    public Node? Flip;
    public Node? Flip_for;
    public Node? Flip_back;

    /// <summary>Seconds of a whole flip.</summary>
    public float period = 1f;

    public string currText = "";

    public void InitText(string text)
    {
        currText = text ?? "";
        Show(TxtCurText, currText);
        Show(TxtFlipCurText, currText);
        Reset();
    }

    /// <summary>Cancels a running flip and puts the flap back flat, front up.</summary>
    public void Reset()
    {
        if (Flip is null) return;
        Tweens.KillAll(Flip);
        Flip_for?.SetActive(true);
        Flip_back?.SetActive(false);
        Flip.Transform.LocalRotation = Quaternion.Identity;
    }

    public void SetText(string text)
    {
        text ??= "";
        Show(TxtCurText, currText);
        Show(TxtNextText, text);
        Show(TxtFlipCurText, currText);
        Show(TxtFlipNextText, text);
        currText = text;
        Reset();
        if (Flip is null) return;
        var flap = Flip.Transform;
        Tweens.RotateAroundLocalAxis(flap, Vector3.UnitX, QuarterTurn, period * 0.5f).OnComplete(() =>
        {
            Flip_for?.SetActive(false);
            Flip_back?.SetActive(true);
            Tweens.RotateAroundLocalAxis(flap, Vector3.UnitX, QuarterTurn, period * 0.5f);
        });
    }

    /// <summary>Flips only when the text differs from the one shown.</summary>
    public void UpdateText(string text)
    {
        if (!string.Equals(text ?? "", currText, StringComparison.Ordinal)) SetText(text ?? "");
    }

    public void SetPeriod(float newPeriod) => period = newPeriod;

    private static void Show(Text? label, string text)
    {
        if (label is not null) label.TextValue = text;
    }
}
