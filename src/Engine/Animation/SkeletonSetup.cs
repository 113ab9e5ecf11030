namespace Engine.Animation;

/// <summary>The skeleton and animation state both drawing components start from.</summary>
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
}
