/*
 * Numbers the sign-in kinds; VTAccount casts them to int when it calls the SDK, so existing values
 * must not be renumbered.
 */
namespace veltrane;

/// <summary>How a player's SDK account signs in.</summary>
public enum VTAccountType
{
    /// <summary>
    /// The default of the enum is 0, Express, and not this value.
    /// </summary>
    OBAccountTypeUnknown = -1,
    OBAccountTypeExpress = 0,
    OBAccountTypeEmail = 1,
    OBAccountTypeFacebook = 2,
    OBAccountTypeVK = 3,
    OBAccountTypeWechat = 4,
    OBAccountTypeGooglePlus = 5,
    OBAccountTypeGameCenter = 6,
    OBAccountTypeNotSpecified = 7,
    OBAccountTypeMobile = 8,
    OBAccountTypeNaver = 9,
    OBAccountTypeGoogle = 10,
    OBAccountTypeCache = 11,
    OBAccountTypeApple = 12,
    OBAccountTypeTwitter = 13,
    OBAccountTypePlatform = 14,
    OBAccountTypeHuawei = 15,
}
