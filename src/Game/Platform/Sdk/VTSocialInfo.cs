using Engine.Json;

namespace veltrane;

/// <summary>A social-network account bound to the player's SDK account.</summary>
public sealed class VTSocialInfo
{
    public VTAccountType AccountType = VTAccountType.OBAccountTypeNotSpecified;
    public string SnsId = string.Empty;
    public string SnsName = string.Empty;

    /// <summary>One bound account: the platform's name and its object ("social_id", "nick_name", each optional).</summary>
    public static VTSocialInfo FromMessage(string platform, Dictionary<string, object?> entry) => new()
    {
        AccountType = VTAccountTypeUtils.FromString(platform),
        SnsId = entry.ContainsKey("social_id") ? entry.Text("social_id") : string.Empty,
        SnsName = entry.ContainsKey("nick_name") ? entry.Text("nick_name") : string.Empty,
    };

    /// <summary>
    /// The bound accounts of a "social_detail" list: every key of every element names a platform whose value is
    /// that account's object. Null (logged) when the list cannot be read.
    /// </summary>
    public static List<VTSocialInfo>? FromMessages(List<object?> list)
    {
        try
        {
            var infos = new List<VTSocialInfo>();
            foreach (object? element in list)
            {
                foreach ((string platform, object? entry) in SdkJson.AsObject(element))
                    infos.Add(FromMessage(platform, SdkJson.AsObject(entry)));
            }
            return infos;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, " Could not create VTSocialInfo: " + e.Message);
            return null;
        }
    }

    public string ToJsonString() => JsonText.Object(writer =>
    {
        writer.WriteString("account_type", VTAccountTypeUtils.ToString(AccountType));
        writer.WriteString("sns_id", SnsId);
        writer.WriteString("sns_name", SnsName);
    });
}
