/*
 * Carries one account's sign-in data between JSON text and plain fields. FromMessage parses a
 * login answer into a new instance, ToJsonString writes an instance back out, and Clear returns it
 * to the field defaults. The fields are public and mutable without locking, so code that shares an
 * instance sees changes, including a Clear, at once.
 */
using Engine.Json;

namespace veltrane;

/// <summary>A signed-in SDK account: its id, session key and how it signed in.</summary>
public sealed class VTSession
{
    public VTAccountType AccountType = VTAccountType.OBAccountTypeExpress;
    public string Obid = string.Empty;
    public string SessionKey = string.Empty;
    public string Email = string.Empty;
    public string Mobile = string.Empty;
    public string SnsPlatform = string.Empty;
    public string SnsId = string.Empty;
    public string SnsAccessToken = string.Empty;
    public string SnsName = string.Empty;
    /// <summary>
    /// Stays 0 when the answer had no "expire_on", and is 0 again after Clear.
    /// </summary>
    public long ExpireOn;

    /// <summary>The session of a login answer; null (logged) when "obid" or "session_key" is missing or the text is unreadable.</summary>
    public static VTSession? FromMessage(string message)
    {
        try
        {
            Dictionary<string, object?> members = SdkJson.ParseObject(message);
            // Both members are read without a ContainsKey test because a session needs them: a
            // missing one throws and ends in the catch below, giving null.
            var session = new VTSession { Obid = members.Text("obid"), SessionKey = members.Text("session_key") };
            // A missing "account_type" or "expire_on" only logs a warning; the session is still
            // returned with the field's default.
            if (members.ContainsKey("account_type"))
                session.AccountType = VTAccountTypeUtils.FromString(members.Text("account_type"));
            else
                VTSdkUtils.Log(VTSdkUtils.VTLogType.VTWarn, VTSdkUtils.SDK_TAG, " Lack of the `account_type` field in session.");
            if (members.ContainsKey("expire_on"))
                session.ExpireOn = members.Long("expire_on");
            else
                VTSdkUtils.Log(VTSdkUtils.VTLogType.VTWarn, VTSdkUtils.SDK_TAG, " Lack of the `expire_on` field in session.");
            session.Email = Optional(members, "email", session.Email);
            session.Mobile = Optional(members, "mobile", session.Mobile);
            session.SnsPlatform = Optional(members, "sns_platform", session.SnsPlatform);
            session.SnsId = Optional(members, "sns_id", session.SnsId);
            session.SnsName = Optional(members, "sns_name", session.SnsName);
            session.SnsAccessToken = Optional(members, "sns_access_token", session.SnsAccessToken);
            return session;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException)
        {
            // Only the exception types in the filter become null; any other reaches the caller.
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, " Could not create session: " + e.Message);
            return null;
        }
    }

    public string ToJsonString() => JsonText.Object(writer =>
    {
        writer.WriteString("account_type", VTAccountTypeUtils.ToString(AccountType));
        writer.WriteString("obid", Obid);
        writer.WriteString("session_key", SessionKey);
        writer.WriteNumber("expire_on", ExpireOn);
        writer.WriteString("mobile", Mobile);
        // Empty values are left out, while "mobile" above is written even when empty. With Email
        // "" no "email" key appears, and FromMessage then leaves the field at "" again. The access
        // token is not among the members written.
        foreach ((string key, string value) in new[] { ("email", Email), ("sns_platform", SnsPlatform), ("sns_id", SnsId), ("sns_name", SnsName) })
        {
            if (!string.IsNullOrEmpty(value))
                writer.WriteString(key, value);
        }
    });

    public void Clear()
    {
        AccountType = VTAccountType.OBAccountTypeExpress;
        // Covers the eight text fields with the same empty default as their initialisers; a new
        // field needs its reset here too.
        Obid = SessionKey = Email = Mobile = SnsPlatform = SnsId = SnsAccessToken = SnsName = string.Empty;
        ExpireOn = 0;
    }

    public VTAccountType GetAccountType() => AccountType;

    public string GetObid() => Obid;

    public string GetSessionKey() => SessionKey;

    public string GetEmail() => Email;

    public string GetMobile() => Mobile;

    public string GetSnsPlatform() => SnsPlatform;

    public string GetSnsId() => SnsId;

    public string GetSnsAccessToken() => SnsAccessToken;

    public string GetSnsName() => SnsName;

    public long GetExpireOn() => ExpireOn;

    /// <summary>
    /// Returns the current value when the key is absent, so the field initialiser decides the
    /// default.
    /// </summary>
    private static string Optional(Dictionary<string, object?> members, string key, string current) =>
        members.ContainsKey(key) ? members.Text(key) : current;
}
