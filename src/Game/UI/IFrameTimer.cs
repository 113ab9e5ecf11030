namespace Veltrane.GameFramework;

/// <summary>An object that <see cref="ExTimer"/> fires every <see cref="FrameNum"/> frames, after the frame's updates.</summary>
public interface IFrameTimer
{
    /// <summary>Scaled time the service collected; the timer reads and resets it.</summary>
    float TimeClock { get; set; }

    /// <summary>Frames counted since the last firing.</summary>
    int RecordFrame { get; set; }

    /// <summary>Frames between firings.</summary>
    int FrameNum { get; }

    /// <summary>Set to have the service drop the timer at its next pass.</summary>
    bool FrameDestroy { get; set; }

    /// <summary>Whether the service lists the timer.</summary>
    bool FrameInList { get; set; }

    void OnFrameTimer();
}
