/*
 * Turns the store callbacks of the Java side into calls on VTPayment.IDelegate. Each dispatch
 * table maps a callback name to a handler that reads the callback's members and calls one delegate
 * method. VTPayment.SetDelegate picks the table through DispatchOf and registers it with the
 * current provider's wrapper. The tables are built once, when the type is initialized, and differ
 * in the product list reader and in whether the order id callbacks are included.
 */
namespace veltrane;

public sealed partial class VTPayment
{
    private static readonly SdkDispatchTable<IDelegate> s_googleDispatch = Dispatch(VTProduct.FromGoogleIabMessage, everyCallback: true);
    private static readonly SdkDispatchTable<IDelegate> s_amazonDispatch = Dispatch(VTProduct.FromAmazonIapMessage, everyCallback: false);
    /// <summary>
    /// This reader ignores the message, so OnInitializeSuccess gets an empty product list for
    /// MyCard.
    /// </summary>
    private static readonly SdkDispatchTable<IDelegate> s_myCardDispatch = Dispatch(_ => [], everyCallback: false);
    private static readonly SdkDispatchTable<IDelegate> s_adyenDispatch = Dispatch(VTProduct.FromAdyenPayMessage, everyCallback: false);

    /// <summary>The store area's answers, in the SDK's order. Nothing answers <see cref="OnCommonCallBack"/> on this platform.</summary>
    public interface IDelegate
    {
        void OnInitializeSuccess(List<VTProduct> products);

        void OnInitializeError(VTError error);

        void OnPurchaseSuccess(string productId, string throughCargo);

        void OnPurchaseError(VTError error);

        void OnCheckOngoingSubscriptOrders(List<VTSubscriptProduct> products);

        void OnCommonCallBack(string result);

        void OnPurchaseSuccessWithOrderId(string productId, string orderId);

        void OnCreateOrderIdComplete(string productId, string orderId, string throughCargo);

        /// <summary>
        /// The cargo comes first here, unlike in the purchase callbacks; both parameters are
        /// strings, so a swap would still compile.
        /// </summary>
        void OnGetThroughCargoWithProviderIdSuccess(string throughCargo, string productId);

        void OnGetThroughCargoWithProviderIdError(VTError error);
    }

    /// <summary>
    /// Huawei has no arm of its own and falls to the default, sharing Google Play's table and
    /// product reader.
    /// </summary>
    internal static SdkDispatchTable<IDelegate> DispatchOf(StoreProvider provider) => provider switch
    {
        StoreProvider.Amazon => s_amazonDispatch,
        StoreProvider.MyCard => s_myCardDispatch,
        StoreProvider.Adyen => s_adyenDispatch,
        _ => s_googleDispatch,
    };

    /// <summary>Google Play and Huawei answer every callback; the other providers only the first five.</summary>
    private static SdkDispatchTable<IDelegate> Dispatch(Func<string, List<VTProduct>> readProducts, bool everyCallback)
    {
        // The keys must match the callback names sent by the Java side letter for letter,
        // including odd casing such as "onCheckOnGoingSubScriptOrder".
        var handlers = new Dictionary<string, Action<IDelegate, SdkCallback>>
        {
            ["OnPaymentInitializeSuccess"] = (l, c) => l.OnInitializeSuccess(readProducts(c.Members.Text("message"))),
            ["OnPaymentInitializeError"] = (l, c) => l.OnInitializeError(c.Error()),
            ["OnPaymentPurchaseSuccess"] = (l, c) => l.OnPurchaseSuccess(c.Members.Text("product_id"), c.Members.Text("through_cargo")),
            ["OnPaymentPurchaseError"] = (l, c) => l.OnPurchaseError(c.Error()),
            ["onCheckOnGoingSubScriptOrder"] = (l, c) => l.OnCheckOngoingSubscriptOrders(VTSubscriptProduct.FromIabMessage(c.Members.Text("message"))),
        };
        // These four entries exist only in the table that Google Play and Huawei share.
        if (everyCallback)
        {
            handlers["OnPaymentPurchaseSuccessWithOrderId"] = (l, c) =>
                l.OnPurchaseSuccessWithOrderId(c.Members.Text("product_id"), c.Members.Text("provider_order_id"));
            handlers["OnCreateOrderIdComplete"] = (l, c) =>
                l.OnCreateOrderIdComplete(c.Members.Text("product_id"), c.Members.Text("provider_order_id"), c.Members.Text("through_cargo"));
            handlers["OnGetThroughCargoSuccess"] = (l, c) =>
                l.OnGetThroughCargoWithProviderIdSuccess(c.Members.Text("through_cargo"), c.Members.Text("product_id"));
            handlers["OnGetThroughCargoError"] = (l, c) => l.OnGetThroughCargoWithProviderIdError(c.Error());
        }
        return new SdkDispatchTable<IDelegate>(handlers);
    }
}
