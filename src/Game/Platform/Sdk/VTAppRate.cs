/*
 * Shows the rating prompt through the Android wrapper and reports which button the player chose.
 * Answers can reach the listener by two routes: through the dispatch table given to SdkFront, or
 * through the public OnVTAppRate methods, which use the listener kept in m_delegate. SetDelegate
 * prepares both.
 */
namespace veltrane;

/// <summary>The app-rating prompt and the store's review page.</summary>
public sealed class VTAppRate
{
    private static readonly Lazy<VTAppRate> s_instance = new(() => new VTAppRate());

    private static readonly SdkDispatchTable<IDelegate> s_dispatch = new(new()
    {
        ["OnAppRateClickFeedback"] = (l, c) => l.OnAppRateClickFeedback(c.Members.Text("message")),
        ["OnAppRateClickRate"] = (l, c) => l.OnAppRateClickRate(c.Members.Text("message")),
        ["OnAppRateClickClose"] = (l, c) => l.OnAppRateClickClose(c.Members.Text("message")),
    });

    /// <summary>
    /// Serves the OnVTAppRate methods; while it is null, their messages are dropped silently.
    /// </summary>
    private IDelegate? m_delegate;

    private VTAppRate()
    {
    }

    public interface IDelegate
    {
        void OnAppRateClickFeedback(string msg);

        void OnAppRateClickRate(string msg);

        void OnAppRateClickClose(string msg);
    }

    public static VTAppRate Instance => s_instance.Value;

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTAppRateWrapper");

    public VTAppRate SetDelegate(IDelegate sdkDelegate)
    {
        // A null argument keeps the earlier listener for the direct route, yet is still passed to
        // SdkFront with the message to report.
        if (sdkDelegate is not null)
            m_delegate = sdkDelegate;
        SdkFront.SetDelegate(Wrapper, sdkDelegate, s_dispatch, "sdkDelegate must not be null.");
        return this;
    }

    public void setTheme(string theme) => Wrapper.Call("setTheme", theme);

    public void showAppRate() => Wrapper.Call("showAppRate");

    public void gotoAppStore() => Wrapper.Call("gotoAppStore");

    public void inAppReviewStore() => Wrapper.Call("inAppReview");

    // Where other platforms deliver the prompt's answers.
    public void OnVTAppRateClickFeedback(string message) => m_delegate?.OnAppRateClickFeedback(message);

    public void OnVTAppRateClickRate(string message) => m_delegate?.OnAppRateClickRate(message);

    /// <summary>
    /// The name lacks "Click", but it ends in the same listener method as the "OnAppRateClickClose"
    /// entry.
    /// </summary>
    public void OnVTAppRateClose(string message) => m_delegate?.OnAppRateClickClose(message);
}
