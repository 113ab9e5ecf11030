/*
 * Carries the identifiers of the purchase that an error concerns. FromMessage fills it from the
 * Java side's snake_case members, E builds it from values the caller already has, and ToJsonString
 * writes it out as JSON.
 */
using Engine.Json;

namespace veltrane;

/// <summary>The purchase an SDK error is about.</summary>
public sealed class VTPaymentError
{
    public string ErrorProductId = string.Empty;
    public string ErrorThroughCargo = string.Empty;
    /// <summary>
    /// Filled by FromMessage only; E leaves it empty.
    /// </summary>
    public string ErrorNotMatchUid = string.Empty;
    public string ErrorProviderOrderId = string.Empty;

    public static VTPaymentError E(string errorProductid, string errorThroughCargo, string errorProviderOrderId) => new()
    {
        ErrorProductId = errorProductid,
        ErrorThroughCargo = errorThroughCargo,
        ErrorProviderOrderId = errorProviderOrderId,
    };

    /// <summary>
    /// The names written here differ from those FromMessage reads, "productId" against "product_id"
    /// for example, so this text cannot be read back through FromMessage.
    /// </summary>
    public string ToJsonString() => JsonText.Object(writer =>
    {
        writer.WriteString("productId", ErrorProductId);
        writer.WriteString("ErrorThroughCargo", ErrorThroughCargo);
        writer.WriteString("ErrorProviderOrderId", ErrorProviderOrderId);
    });

    /// <summary>Fills the purchase from the Java side's object text; members that are missing or not texts stay empty.</summary>
    internal static VTPaymentError FromMessage(string text)
    {
        // OptionalText lets an error that lacks some purchase members still produce an object,
        // with empty strings instead of nulls.
        Dictionary<string, object?> members = SdkJson.ParseObject(text);
        var error = new VTPaymentError
        {
            ErrorProductId = members.OptionalText("product_id") ?? string.Empty,
            ErrorThroughCargo = members.OptionalText("through_cargo") ?? string.Empty,
            ErrorProviderOrderId = members.OptionalText("provider_order_id") ?? string.Empty,
            ErrorNotMatchUid = members.OptionalText("not_match_uid") ?? string.Empty,
        };
        VTSdkUtils.Log(VTSdkUtils.VTLogType.VTDebug, VTSdkUtils.SDK_TAG,
            $"Error message paymentDict: {error.ErrorProductId} {error.ErrorThroughCargo} {error.ErrorProviderOrderId} {error.ErrorNotMatchUid}");
        return error;
    }
}
