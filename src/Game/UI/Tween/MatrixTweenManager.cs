using Engine.Scene;

namespace UITween;

/// <summary>The tween groups of a panel, played by group sign; without a sign, <see cref="DefaultActionGroupSign"/>'s group.</summary>
public sealed class MatrixTweenManager : Behaviour
{
    public int DefaultActionGroupSign = 1;
    public List<MatrixTweenGroup> TweenGroups = [];

    public void PlayForward(Action? onAnimationCompleted) => PlayForward(DefaultActionGroupSign, onAnimationCompleted);

    /// <summary>Plays the first group of that sign forwards; with none, nothing happens and the callback is never called.</summary>
    public void PlayForward(int groupSign, Action? onAnimationCompleted) => Find(groupSign)?.PlayForward(onAnimationCompleted);

    public void PlayBackwards(Action? onAnimationCompleted) => PlayBackwards(DefaultActionGroupSign, onAnimationCompleted);

    public void PlayBackwards(int groupSign, Action? onAnimationCompleted) => Find(groupSign)?.PlayBackwards(onAnimationCompleted);

    public void Clean(int groupSign) => Find(groupSign)?.Clean();

    public void Clean()
    {
        foreach (MatrixTweenGroup group in TweenGroups)
            group.Clean();
    }

    private MatrixTweenGroup? Find(int groupSign) => TweenGroups.Find(g => g.GroupSign == groupSign);
}
