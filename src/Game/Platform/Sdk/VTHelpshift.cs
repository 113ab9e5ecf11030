/*
 * Opens the support screens through the Android wrapper and delivers the number of unread replies
 * to a listener. The count can arrive through the dispatch table registered with SdkFront or
 * through DidReceiveUnreadMessagesCount, which parses the JSON itself and calls the listener kept
 * in m_delegate. Both routes read the member "hsMessagesCount", so a change of that name must be
 * made in both.
 */
namespace veltrane;

/// <summary>The customer-support screens: conversations, questions and the count of unread replies.</summary>
public sealed class VTHelpshift
{
    /// <summary>The name of the default support theme.</summary>
    public const string OBHelpshiftDefaultTheme = "vt_helpshift_reset_theme";

    private static readonly Lazy<VTHelpshift> s_instance = new(() => new VTHelpshift());

    private static readonly SdkDispatchTable<IDelegate> s_dispatch = new(new()
    {
        ["obDidReceiveUnreadMessagesCount"] = (l, c) => l.obDidReceiveUnreadMessagesCount(c.Members.Int("hsMessagesCount")),
    });

    /// <summary>
    /// Used by DidReceiveUnreadMessagesCount; the dispatch table gets its listener from SdkFront
    /// instead.
    /// </summary>
    private IDelegate? m_delegate;

    private VTHelpshift()
    {
    }

    public interface IDelegate
    {
        void obDidReceiveUnreadMessagesCount(int count);
    }

    public static VTHelpshift Instance => s_instance.Value;

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTHelpshiftWrapper");

    public VTHelpshift SetDelegate(IDelegate sdkDelegate)
    {
        // Null does not clear an earlier listener here, though SdkFront is still called so that it
        // can deal with the null.
        if (sdkDelegate is not null)
            m_delegate = sdkDelegate;
        SdkFront.SetDelegate(Wrapper, sdkDelegate, s_dispatch, "sdkDelegate must not be null.");
        return this;
    }

    public void ShowConversation() => Wrapper.Call("showConversation");

    public void ShowFAQs() => Wrapper.Call("showFAQs");

    /// <summary>
    /// Returns nothing; the number comes later through obDidReceiveUnreadMessagesCount.
    /// </summary>
    public void RequestUnreadMessagesCount(bool isRemote)
    {
        SdkFront.Log($" RequestUnreadMessagesCount: {isRemote}.");
        Wrapper.Call("RequestUnreadMessageCount", isRemote);
    }

    public void SetCustomTags(string tagsJson)
    {
        if (!SdkFront.Refuses(tagsJson, "SetCustomTags tagsJson is null"))
            Wrapper.Call("setCustomTags", tagsJson);
    }

    public void SetCustomTheme(string themeName)
    {
        if (!SdkFront.Refuses(themeName, "SetCustomTheme themeName is null"))
            Wrapper.Call("setCustomTheme", themeName);
    }

    /// <summary>Only the other mobile platform has separate light and dark themes.</summary>
    public void SetLightAndDarkTheme(string lightTheme, string darkTheme)
    {
        // Refuses is called just for its log message, and nothing is sent to the wrapper. The dark
        // theme is checked only once the light one has passed, so at most one message is logged.
        if (!SdkFront.Refuses(lightTheme, "SetLightAndDarkTheme lightTheme is null"))
            SdkFront.Refuses(darkTheme, "SetLightAndDarkTheme darkTheme is null");
    }

    /// <summary>Where other platforms deliver the unread count ({"hsMessagesCount": n}).</summary>
    public void DidReceiveUnreadMessagesCount(string message)
    {
        try
        {
            // For {"hsMessagesCount": 3} the listener gets 3. Parsing comes before the null check
            // on the listener, so a bad text is logged even when nobody listens.
            int count = SdkJson.ParseObject(message).Int("hsMessagesCount");
            m_delegate?.obDidReceiveUnreadMessagesCount(count);
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException or OverflowException)
        {
            // Unreadable text, a missing member, a wrong kind of value or an overflow ends here,
            // and the listener is not told. The listener's own call is inside the try too, so
            // exceptions of these types thrown by it are also logged and swallowed.
            SdkFront.Log($" Failed to open session: {e.Message}.");
        }
    }
}
