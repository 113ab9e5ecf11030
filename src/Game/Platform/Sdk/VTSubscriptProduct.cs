namespace veltrane;

/// <summary>A running subscription: its product and when it was bought (the store's time stamp).</summary>
public sealed class VTSubscriptProduct
{
    public string productId = string.Empty;
    public long createTs;

    /// <summary>A subscription list; an empty text or "[]" is no subscription, a fault keeps the entries read before it.</summary>
    public static List<VTSubscriptProduct> FromIabMessage(string message) =>
        string.IsNullOrEmpty(message)
            ? []
            : SdkLists.ReadUntilFault(message, " Failed to parse products info: ", members => new VTSubscriptProduct
            {
                productId = members.Text("product_id"),
                createTs = members.Long("create_ts"),
            });
}
