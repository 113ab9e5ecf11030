using Veltrane.GameFramework;

namespace UITween;

/// <summary>An opacity fade that can draw its forward delay and duration at random each time it is enabled.</summary>
public sealed class SimpleTweenAlpha : MatrixTweenAlpha
{
    public bool isNeedRandom;
    public float delayMin;
    public float delayMax = 1f;
    public float durationMin = 1f;
    public float durationMax = 2f;

    protected override void OnEnable()
    {
        if (AutoActiveForwardAnimation && isNeedRandom)
        {
            ForwardDelay = Uniform(delayMin, delayMax);
            ForwardDuration = Uniform(durationMin, durationMax);
        }
        base.OnEnable();
    }

    private static float Uniform(float min, float max) => min + (float)MathUtils.RANDOM.NextDouble() * (max - min);
}
