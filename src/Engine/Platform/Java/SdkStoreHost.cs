using System.Security.Cryptography;
using Engine.Json;

namespace Engine.Platform.Java;

/// <summary>
/// A store provider's wrapper on the desktop (one class per provider name). The products come from
/// "sdk/products.json" in the data folder in the provider's list format (none when it is missing). A purchase ends
/// as "sdk/outcomes.json" says (<see cref="SdkOutcomes"/>): a success makes an order and answers it bought; a
/// pending one makes the order and leaves it unfinished until the game asks to complete unfinished orders; a
/// cancel or an error code answers that error. Without an outcome nothing can be bought. Products listed as
/// subscriptions follow the subscription outcome, and a bought one stays in "sdk/subscriptions.json", which the
/// check of ongoing subscriptions answers.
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
    public const string SubscriptionsFile = "subscriptions.json";

    private readonly Dictionary<string, Order> m_orders = new(StringComparer.Ordinal);
    private readonly List<Order> m_unfinished = new();
    private int m_ordersMade;

    public SdkStoreHost(string name) : base(name)
    {
        Define("startHelper", _ => AnswerProducts());
        Define("obtainProductDetailsWithCurrency", _ => AnswerProducts());
        Define("setNonConsumptionProductids", _ => { });
        Define("canMakePurchases", _ => SdkOutcomes.Read() is { Purchase: not null } or { Subscription: not null });
        // buy(productId, throughCargo) and buy(productId, serverId, throughCargo): the cargo comes last.
        Define("buy", args => Buy(Text(args, 0), Text(args, args.Length - 1)));
        Define("paymentServerApi", _ => EngineLog.Info("[vt] paymentServerApi: the desktop store has no payment server to tell"));
        Define("checkOngoingSubscripthonOrders", _ => Answer("onCheckOnGoingSubScriptOrder", ("message", SdkDataFiles.Read(SubscriptionsFile) ?? "[]")));
        Define("tryCompleteUnFinishPayWithHands", _ => CompleteUnfinished());
        Define("getThroughCargoWithProviderOrderId", args => AnswerCargo(Text(args, 0)));
        Define("getSupportCurrencyList", _ => "[\"USD\"]");
    }

    private void AnswerProducts() => Answer("OnPaymentInitializeSuccess", ("message", SdkDataFiles.Read(ProductsFile) ?? "[]"));

    private void Buy(string productId, string throughCargo)
    {
        SdkOutcomes outcomes = SdkOutcomes.Read();
        bool subscription = outcomes.SubscriptionProducts.Contains(productId);
        string flow = $"{(subscription ? "subscription" : "purchase")} of {productId}";
        Conclude(subscription ? outcomes.Subscription : outcomes.Purchase, flow, "OnPaymentPurchaseError",
            succeed: () => Finish(MakeOrder(outcomes, productId, throughCargo, subscription)),
            unavailable: $"nothing can be bought on the desktop ({Name}); {SdkOutcomes.FileName} in the SDK's data folder can choose an outcome",
            pend: () => m_unfinished.Add(MakeOrder(outcomes, productId, throughCargo, subscription)),
            ("paymentError", JsonText.Object(writer =>
            {
                writer.WriteString("product_id", productId);
                writer.WriteString("through_cargo", throughCargo);
            })));
    }

    /// <summary>A new order, told to the game as the store makes it: ids from the outcome file in turn, then made up.</summary>
    private Order MakeOrder(SdkOutcomes outcomes, string productId, string throughCargo, bool subscription)
    {
        string orderId = m_ordersMade < outcomes.OrderIds.Count
            ? outcomes.OrderIds[m_ordersMade]
            : "DESKTOP." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        m_ordersMade++;
        var order = new Order(orderId, productId, throughCargo, subscription);
        m_orders[orderId] = order;
        Answer("OnCreateOrderIdComplete", ("product_id", productId), ("provider_order_id", orderId), ("through_cargo", throughCargo));
        return order;
    }

    private void Finish(Order order)
    {
        if (order.Subscription)
            KeepSubscription(order.ProductId);
        Answer("OnPaymentPurchaseSuccess", ("product_id", order.ProductId), ("through_cargo", order.ThroughCargo));
        Answer("OnPaymentPurchaseSuccessWithOrderId", ("product_id", order.ProductId), ("provider_order_id", order.OrderId));
    }

    private void CompleteUnfinished()
    {
        Order[] unfinished = [.. m_unfinished];
        m_unfinished.Clear();
        foreach (Order order in unfinished)
            Finish(order);
    }

    private void AnswerCargo(string orderId)
    {
        if (m_orders.TryGetValue(orderId, out Order? order))
            Answer("OnGetThroughCargoSuccess", ("through_cargo", order.ThroughCargo), ("product_id", order.ProductId));
        else
            Answer("OnGetThroughCargoError", ("error", ErrorText(NotAvailable, $"no order {orderId} on the desktop")));
    }

    /// <summary>Adds the product to the kept subscriptions, in the providers' list format, bought now.</summary>
    private static void KeepSubscription(string productId)
    {
        var subscriptions = JsonTree.TryParse(SdkDataFiles.Read(SubscriptionsFile), out object? tree) && tree is List<object?> kept ? kept : [];
        subscriptions.Add(new Dictionary<string, object?>
        {
            ["product_id"] = productId,
            ["create_ts"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        });
        SdkDataFiles.Write(SubscriptionsFile, JsonText.Write(writer => JsonText.WriteValue(writer, subscriptions)));
    }

    private sealed record Order(string OrderId, string ProductId, string ThroughCargo, bool Subscription);
}
