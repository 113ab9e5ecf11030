/*
 * Reads a profile's JSON text into six plain text fields. FromMessage does the work in one step:
 * it parses the text, then copies each member it finds.
 */
namespace veltrane;

/// <summary>The player's social-network profile.</summary>
public sealed class VTSocialUser
{
    public string Uid = string.Empty;
    public string Pic = string.Empty;
    public string Name = string.Empty;
    public string Gender = string.Empty;
    public string Email = string.Empty;
    public string AccessToken = string.Empty;

    /// <summary>The profile of a user object text; null (logged) when it cannot be read.</summary>
    public static VTSocialUser? FromMessage(string message)
    {
        try
        {
            Dictionary<string, object?> members = SdkJson.ParseObject(message);
            // No member is required: each null answer is replaced by an empty string, so "{}"
            // gives a profile with six empty fields, not null.
            return new VTSocialUser
            {
                Uid = members.OptionalText("uid") ?? string.Empty,
                Pic = members.OptionalText("pic") ?? string.Empty,
                Name = members.OptionalText("name") ?? string.Empty,
                Gender = members.OptionalText("gender") ?? string.Empty,
                Email = members.OptionalText("email") ?? string.Empty,
                AccessToken = members.OptionalText("access_token") ?? string.Empty,
            };
        }
        catch (FormatException e)
        {
            // Only a FormatException is turned into null; other exceptions pass to the caller.
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, " JSON parse error: " + e.Message);
            return null;
        }
    }
}
