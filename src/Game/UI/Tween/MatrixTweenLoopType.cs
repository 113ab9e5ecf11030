namespace UITween;

public enum MatrixTweenLoopType
{
    /// <summary>Every cycle starts again from the first value.</summary>
    Repeat = 0,

    /// <summary>Cycles alternate forwards and back.</summary>
    PingPong = 1,
}
