/*
 * Converts between account types and their lower-case text names. FromString looks names up in a
 * table that also holds aliases, while ToString gives a single name per type, so a round trip
 * normalises: "fb" becomes Facebook and then "facebook". Types without a name do not survive the
 * trip: Twitter becomes "unknown", which reads back as NotSpecified.
 */
namespace veltrane;

/// <summary>The account types' names as the SDK's texts carry them.</summary>
public static class VTAccountTypeUtils
{
    /// <summary>
    /// Keys must be lower case: FromString lowers the name first and the comparison is ordinal, so
    /// "FB" is found as "fb", but a key written "FB" could never match. A null name is looked up as
    /// an empty string, finds no entry and gives NotSpecified. Spaces are not trimmed. A new type
    /// needs an entry here and an arm in ToString; an alias needs an entry here alone.
    /// </summary>
    private static readonly Dictionary<string, VTAccountType> s_byName = new(StringComparer.Ordinal)
    {
        ["express"] = VTAccountType.OBAccountTypeExpress,
        ["email"] = VTAccountType.OBAccountTypeEmail,
        ["facebook"] = VTAccountType.OBAccountTypeFacebook,
        ["fb"] = VTAccountType.OBAccountTypeFacebook,
        ["fb-business"] = VTAccountType.OBAccountTypeFacebook,
        ["vk"] = VTAccountType.OBAccountTypeVK,
        ["wechat"] = VTAccountType.OBAccountTypeWechat,
        ["googleplus"] = VTAccountType.OBAccountTypeGooglePlus,
        ["gamecenter"] = VTAccountType.OBAccountTypeGameCenter,
        ["gc"] = VTAccountType.OBAccountTypeGameCenter,
        ["mobile"] = VTAccountType.OBAccountTypeMobile,
        ["naver"] = VTAccountType.OBAccountTypeNaver,
        ["google"] = VTAccountType.OBAccountTypeGoogle,
        ["cache"] = VTAccountType.OBAccountTypeCache,
        ["apple"] = VTAccountType.OBAccountTypeApple,
        ["huawei"] = VTAccountType.OBAccountTypeHuawei,
    };

    /// <summary>The type a name stands for, in any case; an unknown name is <see cref="VTAccountType.OBAccountTypeNotSpecified"/>.</summary>
    public static VTAccountType FromString(string name) =>
        s_byName.TryGetValue((name ?? string.Empty).ToLowerInvariant(), out VTAccountType type) ? type : VTAccountType.OBAccountTypeNotSpecified;

    /// <summary>The type's name; types without one (not specified, Twitter, platform, unknown) are "unknown".</summary>
    public static string ToString(VTAccountType type) => type switch
    {
        VTAccountType.OBAccountTypeExpress => "express",
        VTAccountType.OBAccountTypeEmail => "email",
        VTAccountType.OBAccountTypeFacebook => "facebook",
        VTAccountType.OBAccountTypeVK => "vk",
        VTAccountType.OBAccountTypeWechat => "wechat",
        VTAccountType.OBAccountTypeGooglePlus => "googleplus",
        VTAccountType.OBAccountTypeGameCenter => "gamecenter",
        VTAccountType.OBAccountTypeMobile => "mobile",
        VTAccountType.OBAccountTypeNaver => "naver",
        VTAccountType.OBAccountTypeGoogle => "google",
        VTAccountType.OBAccountTypeCache => "cache",
        VTAccountType.OBAccountTypeApple => "apple",
        VTAccountType.OBAccountTypeHuawei => "huawei",
        _ => "unknown",
    };
}
