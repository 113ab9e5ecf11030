using Engine.Json;

namespace Engine.Platform.Java;

/// <summary>
/// A store provider's wrapper on the desktop (one class per provider name): the products come from
/// "sdk/products.json" in the data folder in the provider's list format (none when it is missing), nothing can be
/// bought, so every purchase answers an error carrying its product and cargo, and there are no subscriptions.
/// </summary>
internal sealed class SdkStoreHost : SdkHostClass
{
    public static readonly string[] ClassNames =
    [
        "com.veltrane.sdk.marnu3d.payment.VTGoogleiabWrapper",
        "com.veltrane.sdk.marnu3d.payment.VTAmazonIapWrapper",
        "com.veltrane.sdk.marnu3d.payment.VTHuaweiiapWrapper",
        "com.veltrane.sdk.marnu3d.payment.VTMycardiabWrapper",
        "com.veltrane.sdk.payment.adyen.marnu3d.VTAdyenPayWrapper",
    ];

    public const string ProductsFile = "products.json";

    public SdkStoreHost(string name) : base(name)
    {
        Define("startHelper", _ => AnswerProducts());
        Define("obtainProductDetailsWithCurrency", _ => AnswerProducts());
        Define("setNonConsumptionProductids", _ => { });
        Define("canMakePurchases", _ => false);
        // buy(productId, throughCargo) and buy(productId, serverId, throughCargo): the cargo comes last.
        Define("buy", args => RefusePurchase(Text(args, 0), Text(args, args.Length - 1)));
        Define("paymentServerApi", _ => EngineLog.Info("[vt] paymentServerApi: nothing was bought on the desktop"));
        Define("checkOngoingSubscripthonOrders", _ => Answer("onCheckOnGoingSubScriptOrder", ("message", "[]")));
        Define("tryCompleteUnFinishPayWithHands", _ => { });
        Define("getThroughCargoWithProviderOrderId", args => Answer("OnGetThroughCargoError",
            ("error", ErrorText(NotAvailable, $"no order {Text(args, 0)} on the desktop"))));
        Define("getSupportCurrencyList", _ => "[\"USD\"]");
    }

    private void AnswerProducts() => Answer("OnPaymentInitializeSuccess", ("message", SdkDataFiles.Read(ProductsFile) ?? "[]"));

    private void RefusePurchase(string productId, string throughCargo)
    {
        string paymentError = JsonText.Object(writer =>
        {
            writer.WriteString("product_id", productId);
            writer.WriteString("through_cargo", throughCargo);
        });
        Answer("OnPaymentPurchaseError", ("error", ErrorText(NotAvailable, $"nothing can be bought on the desktop ({Name})", ("paymentError", paymentError))));
    }
}
