namespace veltrane;

/// <summary>The analytics channels a trace goes to; the flags combine.</summary>
[Flags]
public enum VTDataChannelType
{
    /// <summary>Every channel but the attribution service.</summary>
    ALL_NOINCLUDE_ADJUST = -1,
    FACEBOOK = 1,
    THINKINGGAME = 2,
    BI = 4,
    RUM = 8,
    ADJUST = 16,
    GOOGLE_ANALYTICS = 32,
}
