/*
 * Turns the rating area's callbacks into events that other code can listen to. Each interface
 * method passes its text unchanged to its own static event, so listeners can be added before
 * Instance is first used. An event missing from CleanEvent's list would keep its listeners after a
 * clean.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The rating area's sink.</summary>
public sealed class VTAppRateDelegate : VTAppRate.IDelegate
{
    public static readonly SDKEvent.SDKStringEvent OnAppRateClickFeedbackEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnAppRateClickRateEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnAppRateClickCloseEvent = new();

    private static readonly Lazy<VTAppRateDelegate> s_instance = new(() => new VTAppRateDelegate());

    public static VTAppRateDelegate Instance => s_instance.Value;

    public static void CleanEvent() => SdkSinks.Clean([OnAppRateClickFeedbackEvent, OnAppRateClickRateEvent, OnAppRateClickCloseEvent]);

    public void OnAppRateClickFeedback(string msg) => OnAppRateClickFeedbackEvent.Invoke(msg);

    public void OnAppRateClickRate(string msg) => OnAppRateClickRateEvent.Invoke(msg);

    public void OnAppRateClickClose(string msg) => OnAppRateClickCloseEvent.Invoke(msg);
}
