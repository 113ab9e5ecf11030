/*
 * VTSdk.NotificationStatus casts Java status numbers 1 to 3 to these.
 */
namespace veltrane;

public enum VTNotificationAuthorizationStatus
{
    Unkown = 0,
    NotDetermined = 1,
    Denied = 2,
    Authorized = 3,
}
