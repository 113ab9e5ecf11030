/*
 * Converts a store's product list message into VTProduct objects. Each reader maps one store's
 * member names to the shared fields and hands the per-entry conversion to SdkLists, which walks
 * the list and applies the fault policy. VTPayment's dispatch tables choose the reader that fits
 * the provider. Fields a store does not supply keep their defaults.
 */
namespace veltrane;

/// <summary>A product of the device's store, as the store's product list describes it.</summary>
public sealed class VTProduct
{
    private const string FaultLine = " Failed to parse products info: ";

    public string ProductId = string.Empty;
    public string Title = string.Empty;
    public string Description = string.Empty;
    public string PriceCurrencyCode = string.Empty;
    public string FormattedPrice = string.Empty;
    public string Icon = string.Empty;
    public string currencyLable = string.Empty;
    /// <summary>
    /// For Google Play and Huawei this is in millionths of the currency unit, so 1990000 means
    /// 1.99. The Amazon and Adyen readers leave it 0, so use FormattedPrice there.
    /// </summary>
    public long Price;

    /// <summary>A Google Play or Huawei list: an entry that cannot be read is skipped.</summary>
    public static List<VTProduct> FromGoogleIabMessage(string message) => SdkLists.ReadSkippingFaults(message, FaultLine, members => new VTProduct
    {
        ProductId = members.Text("productId"),
        Title = members.Text("title"),
        Description = members.OptionalText("description") ?? "null-description",
        PriceCurrencyCode = members.Text("price_currency_code"),
        FormattedPrice = members.Text("price"),
        Price = members.Long("price_amount_micros"),
    });

    /// <summary>An Amazon list; subscriptions carry no price.</summary>
    public static List<VTProduct> FromAmazonIapMessage(string message) => SdkLists.ReadUntilFault(message, FaultLine, members =>
    {
        var product = new VTProduct
        {
            ProductId = members.Text("sku"),
            Title = members.Text("title"),
            Description = members.Text("description"),
            Icon = members.Text("smallIconUrl"),
        };
        // An entry without "productType" also counts as priced and has its "price" read; a
        // subscription keeps an empty FormattedPrice.
        if (members.OptionalText("productType") != "SUBSCRIPTION")
            product.FormattedPrice = members.Text("price");
        return product;
    });

    /// <summary>
    /// The only reader that fills currencyLable.
    /// </summary>
    public static List<VTProduct> FromAdyenPayMessage(string message) => SdkLists.ReadUntilFault(message, FaultLine, members => new VTProduct
    {
        ProductId = members.Text("product_id"),
        Title = members.Text("title"),
        Description = members.Text("description"),
        PriceCurrencyCode = members.Text("price_currency_code"),
        FormattedPrice = members.Text("price"),
        currencyLable = members.Text("currency_label"),
    });

    /// <summary>
    /// Here "price" is the number and "formatted_price" the display text, while in the other
    /// readers "price" is the display text.
    /// </summary>
    public static List<VTProduct> FromAppleIapMessage(string message) => SdkLists.ReadUntilFault(message, FaultLine, members => new VTProduct
    {
        ProductId = members.Text("product_id"),
        Title = members.Text("product_title"),
        Description = members.Text("product_description"),
        PriceCurrencyCode = members.Text("locale_currency_code"),
        FormattedPrice = members.Text("formatted_price"),
        Price = members.Long("price"),
    });
}
