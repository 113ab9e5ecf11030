namespace Veltrane.GameFramework;

/// <summary>What a tween does when it reaches its target.</summary>
public enum LoopMode
{
    None = 0,
    Loop = 1,
    PingPong = 2,
}
