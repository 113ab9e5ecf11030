/*
 * Forwards store requests to the Java wrapper of the provider that the settings select. Provider
 * is worked out from VTSettings on each access, and Wrapper looks up the matching entry in
 * m_wrappers. Results do not come back from these calls but through the IDelegate given to
 * SetDelegate, apart from CanMakePurchases and GetAdyenSupportCurrencyList, which return a value
 * directly. Call SetDelegate before StartHelper or Buy, so that a receiver is registered for the
 * answers.
 */
using Engine.Json;

namespace veltrane;

/// <summary>
/// Purchases through the device's store. The store provider is the first one switched on in the settings
/// (Google Play, Amazon, Huawei, MyCard, Adyen), Google Play when none is; it is chosen again at every call.
/// </summary>
public sealed partial class VTPayment
{
    private static readonly Lazy<VTPayment> s_instance = new(() => new VTPayment());

    /// <summary>
    /// Needs an entry for every StoreProvider member, since Wrapper indexes it directly and a
    /// missing key would throw.
    /// </summary>
    private readonly Dictionary<StoreProvider, AndroidWrapper> m_wrappers = new()
    {
        [StoreProvider.GooglePlay] = new("com.veltrane.sdk.marnu3d.payment.VTGoogleiabWrapper"),
        [StoreProvider.Amazon] = new("com.veltrane.sdk.marnu3d.payment.VTAmazonIapWrapper"),
        [StoreProvider.Huawei] = new("com.veltrane.sdk.marnu3d.payment.VTHuaweiiapWrapper"),
        [StoreProvider.MyCard] = new("com.veltrane.sdk.marnu3d.payment.VTMycardiabWrapper"),
        [StoreProvider.Adyen] = new("com.veltrane.sdk.payment.adyen.marnu3d.VTAdyenPayWrapper"),
    };

    private VTPayment()
    {
    }

    internal enum StoreProvider
    {
        GooglePlay,
        Amazon,
        Huawei,
        MyCard,
        Adyen,
    }

    public static VTPayment Instance => s_instance.Value;

    internal static StoreProvider Provider
    {
        // The order of the checks is the priority: with Google Play off and both Amazon and Adyen
        // on, the result is Amazon.
        get
        {
            VTSettings settings = VTSettings.Instance;
            if (settings.androidGoogleIabEnabled) return StoreProvider.GooglePlay;
            if (settings.androidAmazonIabEnabled) return StoreProvider.Amazon;
            if (settings.androidHuaweiIabEnabled) return StoreProvider.Huawei;
            if (settings.androidMycardEnabled) return StoreProvider.MyCard;
            if (settings.androidAdyenEnabled) return StoreProvider.Adyen;
            return StoreProvider.GooglePlay;
        }
    }

    private AndroidWrapper Wrapper => m_wrappers[Provider];

    /// <summary>
    /// Registers with the wrapper of the provider selected at this moment only; if the settings
    /// later select another provider, its wrapper has not been given this delegate by this call.
    /// </summary>
    public VTPayment SetDelegate(IDelegate sdkDelegate)
    {
        SdkFront.SetDelegate(Wrapper, sdkDelegate, DispatchOf(Provider), " `sdkDelegate` must not be null.");
        return this;
    }

    public void StartHelper(string[] productIds)
    {
        SdkFront.Log(" Trying to start payment helper.");
        string ids = IdList(productIds);
        SdkFront.Log(" productids:" + ids);
        // The argument list depends on the provider: Adyen also takes a currency, MyCard takes no
        // product ids, and the rest take the ids alone.
        switch (Provider)
        {
            case StoreProvider.Adyen: Wrapper.Call("startHelper", ids, "USD"); break;
            case StoreProvider.MyCard: Wrapper.Call("startHelper"); break;
            default: Wrapper.Call("startHelper", ids); break;
        }
    }

    public void SetNonConsumptionProductIds(string[] productIds)
    {
        SdkFront.Log(" Trying to start payment helper.");
        // For Huawei and MyCard nothing is sent to the Java side.
        if (Provider is not (StoreProvider.Huawei or StoreProvider.MyCard))
            Wrapper.Call("setNonConsumptionProductids", IdList(productIds));
    }

    public bool CanMakePurchases() => Wrapper.Call<bool>("canMakePurchases");

    public void Buy(string productId, string throughCargo)
    {
        // An empty product id ends the call before it reaches the store, whereas an empty cargo is
        // only warned about and still sent.
        if (SdkFront.Refuses(productId, " `productId` must not be empty."))
            return;
        WarnWhenEmpty(throughCargo, "throughCargo");
        Wrapper.Call("buy", productId, throughCargo);
    }

    public void Buy(string productId, string serverId, string throughCargo)
    {
        if (SdkFront.Refuses(productId, " `productId` must not be empty."))
            return;
        WarnWhenEmpty(throughCargo, "throughCargo");
        WarnWhenEmpty(serverId, "serverId");
        Wrapper.Call("buy", productId, serverId, throughCargo);
    }

    public void paymentServerApi(string purchaseDataJson)
    {
        WarnWhenEmpty(purchaseDataJson, "purchaseDataJson");
        Wrapper.Call("paymentServerApi", purchaseDataJson);
    }

    /// <summary>
    /// With Amazon this does nothing, so the caller must not wait for OnCheckOngoingSubscriptOrders
    /// as its answer.
    /// </summary>
    public void checkOngoingSubscriptOrders()
    {
        if (Provider != StoreProvider.Amazon)
            Wrapper.Call("checkOngoingSubscripthonOrders");
    }

    public void TryCompleteUnPayOrder() => Wrapper.Call("tryCompleteUnFinishPayWithHands");

    /// <summary>
    /// Limited to the two providers whose dispatch table holds the OnGetThroughCargo callbacks that
    /// carry the answer; for others the request is dropped silently.
    /// </summary>
    public void RequestGetThroughCargoWithProviderOrderId(string orderId)
    {
        if (Provider is StoreProvider.GooglePlay or StoreProvider.Huawei)
            Wrapper.Call("getThroughCargoWithProviderOrderId", orderId);
    }

    /// <summary>
    /// Null means that Adyen is not the selected provider, so callers must check before using the
    /// text.
    /// </summary>
    public string? GetAdyenSupportCurrencyList() => Provider == StoreProvider.Adyen ? Wrapper.Call<string>("getSupportCurrencyList") : null;

    public void RequestAdyenProductDetailsWithCurrency(string currency)
    {
        if (Provider == StoreProvider.Adyen)
            Wrapper.Call("obtainProductDetailsWithCurrency", currency);
    }

    private static void WarnWhenEmpty(string? value, string name)
    {
        if (string.IsNullOrEmpty(value))
            SdkFront.Warn($" `{name}` is empty, is this really what you want?");
    }

    /// <summary>
    /// A null array is written as an empty JSON list, so the Java side still receives a list.
    /// </summary>
    private static string IdList(string[]? productIds) => JsonText.Write(writer => JsonText.WriteValue(writer, productIds ?? []));
}
