/*
 * Turns the store callbacks of the SDK's delegate interface into static events, covering product
 * setup, purchases, subscriptions and order ids. The lazily created instance receives a callback
 * and forwards its arguments, unchanged and in the same order, to one event. Listeners belong to
 * the static events, not to the instance, and stay until removed, for instance through CleanEvent.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The store area's sink: each SDK answer raises the event of the same name.</summary>
public sealed class OrbiskPaymentDelegate : VTPayment.IDelegate
{
    public static readonly SDKEvent.SDKListProductEvent OnInitializeSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnInitializeErrorEvent = new();
    public static readonly SDKEvent.SDKStringStringEvent OnPurchaseSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnPurchaseErrorEvent = new();
    public static readonly SDKEvent.SDKListSubscriptProductEvent OnCheckOngoingSubscriptOrdersEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnCommonCallBackEvent = new();
    /// <summary>
    /// Separate from OnPurchaseSuccessEvent, though both have the same type: here the second string
    /// is the order id, there it is the through cargo.
    /// </summary>
    public static readonly SDKEvent.SDKStringStringEvent OnPurchaseSuccessWithOrderIdEvent = new();
    public static readonly SDKEvent.SDKStringStringStringEvent OnCreateOrderIdCompleteEvent = new();
    public static readonly SDKEvent.SDKStringStringEvent OnGetThroughCargoWithProviderIdSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnGetThroughCargoWithProviderIdErrorEvent = new();

    /// <summary>
    /// Initialized after the events above because static initializers run in textual order; moved
    /// higher, it would hold nulls. An event left out of this list is not reached by CleanEvent.
    /// </summary>
    private static readonly ISdkEvent[] s_events =
    [
        OnInitializeSuccessEvent, OnInitializeErrorEvent, OnPurchaseSuccessEvent, OnPurchaseErrorEvent, OnCheckOngoingSubscriptOrdersEvent,
        OnCommonCallBackEvent, OnPurchaseSuccessWithOrderIdEvent, OnCreateOrderIdCompleteEvent, OnGetThroughCargoWithProviderIdSuccessEvent,
        OnGetThroughCargoWithProviderIdErrorEvent,
    ];

    private static readonly Lazy<OrbiskPaymentDelegate> s_instance = new(() => new OrbiskPaymentDelegate());

    public static OrbiskPaymentDelegate Instance => s_instance.Value;

    public static void CleanEvent() => SdkSinks.Clean(s_events);

    public void OnInitializeSuccess(List<VTProduct> products) => OnInitializeSuccessEvent.Invoke(products);

    public void OnInitializeError(VTError error) => OnInitializeErrorEvent.Invoke(error);

    public void OnPurchaseSuccess(string productId, string throughCargo) => OnPurchaseSuccessEvent.Invoke(productId, throughCargo);

    public void OnPurchaseError(VTError error) => OnPurchaseErrorEvent.Invoke(error);

    public void OnCheckOngoingSubscriptOrders(List<VTSubscriptProduct> products) => OnCheckOngoingSubscriptOrdersEvent.Invoke(products);

    public void OnCommonCallBack(string result) => OnCommonCallBackEvent.Invoke(result);

    public void OnPurchaseSuccessWithOrderId(string productId, string orderId) => OnPurchaseSuccessWithOrderIdEvent.Invoke(productId, orderId);

    public void OnCreateOrderIdComplete(string productId, string orderId, string throughCargo) =>
        OnCreateOrderIdCompleteEvent.Invoke(productId, orderId, throughCargo);

    /// <summary>
    /// The through cargo comes first and the product id second, the reverse of OnPurchaseSuccess.
    /// Both events take two strings, so the compiler will not catch a listener that mixes up the
    /// order.
    /// </summary>
    public void OnGetThroughCargoWithProviderIdSuccess(string throughCargo, string productId) =>
        OnGetThroughCargoWithProviderIdSuccessEvent.Invoke(throughCargo, productId);

    public void OnGetThroughCargoWithProviderIdError(VTError error) => OnGetThroughCargoWithProviderIdErrorEvent.Invoke(error);
}
