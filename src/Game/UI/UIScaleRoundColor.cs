using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Animates an image by curves over the time since it was enabled, at the fixed step: its scale around the scale it
/// had when enabled, a turn added every step, and its colour (a blend of two colours, or only the alpha).
/// </summary>
public class UIScaleRoundColor : Behaviour
{
    /// <summary>Added to every axis of the enabled scale.</summary>
    public AnimationCurve _Scale = new();

    /// <summary>Degrees added to the rotation each step (unless <see cref="ZRotaion"/>).</summary>
    public Vector3 RotationSpeed = new(0, 0, 5);

    public AnimationCurve _Color = new();

    /// <summary>Turn by <see cref="_RotateZ"/> degrees around z each step instead of <see cref="RotationSpeed"/>.</summary>
    public bool ZRotaion;

    public AnimationCurve _RotateZ = new();
    public RectTransform? Scale;
    public Image? _Image;
    public Vector3 ScaleOne = Vector3.One;

    /// <summary>Separate curves for x and y (z stays 1).</summary>
    public bool ScaleXY;

    public AnimationCurve _ScaleX = new();
    public AnimationCurve _ScaleY = new();

    /// <summary>Blend from <see cref="ColorEnd"/> to <see cref="ColorStar"/> by the colour curve, instead of setting the alpha.</summary>
    public bool ColorRGBA;

    public Color ColorStar = Color.White;
    public Color ColorEnd = Color.White;
    public float timer;

    protected override void Awake() => Scale = RectTransform.Of(Node);

    protected override void OnEnable()
    {
        ScaleOne = Transform.LocalScale;
        _Image = Node.GetBehaviour<Image>();
        timer = 0f;
        Step(Time.FixedDeltaTime);
    }

    protected override void OnDisable() => Transform.LocalScale = ScaleOne;

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    private void Step(float step)
    {
        timer += step;
        Transform.LocalScale = ScaleXY
            ? new Vector3(ScaleOne.X + _ScaleX.Evaluate(timer), ScaleOne.Y + _ScaleY.Evaluate(timer), 1f)
            : ScaleOne + new Vector3(_Scale.Evaluate(timer));
        Transform.LocalEulerAngles += ZRotaion ? new Vector3(0, 0, _RotateZ.Evaluate(timer)) : RotationSpeed;
        if (!IsAlive(_Image)) return;
        float c = _Color.Evaluate(timer);
        _Image!.Color = ColorRGBA ? Color.Lerp(ColorEnd, ColorStar, c) : _Image.Color with { A = c };
    }
}
