namespace Engine.Text;

/// <summary>Vertical metrics of a font at one pixel size, from its first face: ascent and descent above and below the baseline.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}
