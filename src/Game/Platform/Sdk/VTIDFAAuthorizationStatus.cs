namespace veltrane;

/// <summary>The ad-tracking authorization of the other mobile platform; never answered on this one.</summary>
public enum VTIDFAAuthorizationStatus
{
    Unkown = 0,
    NotDetermined = 1,
    SystemLoweriOS14 = 2,
    Denied = 3,
    Authorized = 4,
}
