namespace UITween;

/// <summary>
/// The tweens of one group sign on a template. The members with the longest delay plus duration in each direction
/// (the first of equals) carry the group's completion callback; the others play without one.
/// </summary>
public sealed class MatrixTweenGroup
{
    public MatrixTween? _longestPlayForwardTween;
    public MatrixTween? _longestPlayBackwardsTween;
    public int _groupSign;
    public List<MatrixTween> _groupTweens = [];

    public MatrixTweenGroup()
    {
    }

    /// <summary>A group of <paramref name="tweens"/>, with the longest member of each direction found.</summary>
    public MatrixTweenGroup(int groupSign, IEnumerable<MatrixTween> tweens)
    {
        _groupSign = groupSign;
        _groupTweens = [.. tweens];
        foreach (MatrixTween tween in _groupTweens)
        {
            if (_longestPlayForwardTween is null || Span(tween, forward: true) > Span(_longestPlayForwardTween, forward: true))
                _longestPlayForwardTween = tween;
            if (_longestPlayBackwardsTween is null || Span(tween, forward: false) > Span(_longestPlayBackwardsTween, forward: false))
                _longestPlayBackwardsTween = tween;
        }
    }

    public int GroupSign => _groupSign;

    public List<MatrixTween> GroupTweens => _groupTweens;

    public void PlayForward(Action? callback)
    {
        foreach (MatrixTween tween in _groupTweens)
            tween.PlayForward(ReferenceEquals(tween, _longestPlayForwardTween) ? callback : null);
    }

    public void PlayBackwards(Action? callback)
    {
        foreach (MatrixTween tween in _groupTweens)
            tween.PlayBackwards(ReferenceEquals(tween, _longestPlayBackwardsTween) ? callback : null);
    }

    public void Clean()
    {
        foreach (MatrixTween tween in _groupTweens)
            tween.Clean();
    }

    private static float Span(MatrixTween tween, bool forward) =>
        forward ? tween.ForwardDelay + tween.ForwardDuration : tween.BackwardsDelay + tween.BackwardsDuration;
}
