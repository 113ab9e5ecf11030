using Engine.Json;

namespace veltrane;

/// <summary>An error the SDK answered: its code, the purchase it is about (store errors) and a free text.</summary>
public sealed class VTError
{
    /// <summary>The code of an error text that cannot be read.</summary>
    public const long UnreadableCode = 9999;

    public long ErrorCode;
    public VTPaymentError? paymentError;
    public string extra = string.Empty;

    public static VTError E(long code) => new() { ErrorCode = code };

    public long GetErrorCode() => ErrorCode;

    public VTPaymentError? GetPaymentError() => paymentError;

    public string GetExtra() => extra;

    /// <summary>
    /// Reads an error text (logged with its secrets masked: store errors carry purchase data, login errors
    /// tokens): "errorCode" is required; "paymentError" (an object text) and "extra" are read when
    /// present, and a malformed one of them is logged and leaves the code standing. A text without a readable
    /// code gives code 9999.
    /// </summary>
    public static VTError FromMessage(string message)
    {
        VTSdkUtils.Log(VTSdkUtils.VTLogType.VTWarn, VTSdkUtils.SDK_TAG, "VTError message: " + SdkSecrets.Redact(message));
        Dictionary<string, object?> members;
        VTError error;
        try
        {
            members = SdkJson.ParseObject(message);
            error = E(members.Long("errorCode"));
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException)
        {
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, " JSON parse error: " + e.Message);
            return E(UnreadableCode);
        }
        try
        {
            if (members.ContainsKey("paymentError"))
                error.paymentError = VTPaymentError.FromMessage(members.Text("paymentError"));
            if (members.ContainsKey("extra"))
                error.extra = members.Text("extra");
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, " JSON parse error: " + e.Message);
        }
        return error;
    }

    public string ToJsonString() => JsonText.Object(writer =>
    {
        writer.WriteNumber("errorCode", ErrorCode);
        if (paymentError is null)
            writer.WriteNull("paymentError");
        else
            writer.WriteString("paymentError", paymentError.ToJsonString());
        if (!string.IsNullOrEmpty(extra))
            writer.WriteString("extra", extra);
    });
}
