namespace Veltrane.GameFramework;

/// <summary>The views the view module opens without the scripts.</summary>
public enum ViewID
{
    PREPARE = 11,
    TRANSITION = 12,
    UPDATENOTICE = 13,
    MAINTAINNOTICE = 14,
}
