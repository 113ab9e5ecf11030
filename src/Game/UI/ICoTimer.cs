namespace Veltrane.GameFramework;

/// <summary>An object that <see cref="ExTimer"/> fires every <see cref="CoTime"/> seconds of scaled time.</summary>
public interface ICoTimer
{
    /// <summary>Scaled time collected since the last firing.</summary>
    float RecordTime { get; set; }

    /// <summary>Seconds between firings.</summary>
    float CoTime { get; }

    /// <summary>Set to have the service drop the timer at its next pass.</summary>
    bool CoDestroy { get; set; }

    /// <summary>Whether the service lists the timer.</summary>
    bool CoInList { get; set; }

    void OnCoTimer();
}
