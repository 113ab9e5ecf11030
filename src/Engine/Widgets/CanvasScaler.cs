using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Sets its canvas's scale factor each frame: a constant factor, or, scaling with the screen, the factor that maps
/// the reference resolution onto the screen, matching width, height or a blend of both (blended in log space so
/// that doubling one side and halving the other cancel out).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    [field: SerializeField] public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The interface's design size (the game's is 1334 by 750).</summary>
    [field: SerializeField] public Vector2 ReferenceResolution { get; set; } = new(1334f, 750f);

    /// <summary>0 matches the width, 1 the height.</summary>
    [field: SerializeField] public float MatchWidthOrHeight { get; set; }

    [field: SerializeField] public float ScaleFactor { get; set; } = 1f;
    [field: SerializeField] public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor for a screen size (what the scaler applies, exposed for layout code and tests).</summary>
    public float FactorFor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>Applies the factor now (the canvas update also runs it every frame).</summary>
    public void Apply()
    {
        if (Node.GetBehaviour<Canvas>() is not { } canvas) return;
        canvas.ScaleFactor = FactorFor(new Vector2(Screen.Width, Screen.Height));
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (Node.GetBehaviour<Canvas>() is { } canvas) canvas.ScaleFactor = 1f;
    }
}
