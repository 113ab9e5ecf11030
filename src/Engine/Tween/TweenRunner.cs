namespace Engine.Tween;

/// <summary>The live tweens, stepped once per frame by the engine loop after the per-frame callbacks.</summary>
internal static class TweenRunner
{
    private static readonly List<Tweener> s_tweens = new();
    private static int s_lastId;

    public static IReadOnlyList<Tweener> Live => s_tweens;

    public static T Add<T>(T tween) where T : Tweener
    {
        tween.Id = ++s_lastId;
        s_tweens.Add(tween);
        return tween;
    }

    /// <summary>Tweens made during the step (by a callback) take their first step in the next frame.</summary>
    public static void Update(float scaledDelta, float unscaledDelta)
    {
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
            s_tweens[i].Advance(scaledDelta, unscaledDelta);
        s_tweens.RemoveAll(t => !t.IsActive);
    }

    public static void Reset()
    {
        s_tweens.Clear();
        s_lastId = 0;
    }
}
