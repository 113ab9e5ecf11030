namespace Engine.Animation;

/// <summary>What both drawing components of a skeleton share: how they start and how they advance.</summary>
internal static class SkeletonSetup
{
    /// <summary>A skeleton in the setup pose with a state playing the starting animation (when the data has it); nothing without data.</summary>
    public static (Skeleton?, SkeletonState?) Create(SkeletonData? data, string startingAnimation, bool loop)
    {
        if (data is null || data.IsDestroyed)
            return (null, null);
        var skeleton = new Skeleton(data);
        var state = new SkeletonState(data);
        if (data.FindClip(startingAnimation) is { } clip)
        {
            state.SetAnimation(0, clip, loop);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
        return (skeleton, state);
    }

    /// <summary>Advances the state by <paramref name="delta"/> seconds and poses the skeleton; false without either.</summary>
    public static bool Advance(Skeleton? skeleton, SkeletonState? state, float delta)
    {
        if (skeleton is null || state is null)
            return false;
        state.Update(delta);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return true;
    }
}
