/*
 * Passes the SDK's unread message count on to one static event, whose listeners outlast any single
 * use of the lazily created instance.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The support area's sink.</summary>
public sealed class OrbiskHelpshiftDelegate : VTHelpshift.IDelegate
{
    public static readonly SDKEvent.SDKIntEvent OnGetUnreadMsgCountEvent = new();

    private static readonly Lazy<OrbiskHelpshiftDelegate> s_instance = new(() => new OrbiskHelpshiftDelegate());

    public static OrbiskHelpshiftDelegate Instance => s_instance.Value;

    /// <summary>
    /// With a single event, no array is needed for cleaning.
    /// </summary>
    public static void CleanEvent() => OnGetUnreadMsgCountEvent.RemoveAllListeners();

    public void obDidReceiveUnreadMessagesCount(int count) => OnGetUnreadMsgCountEvent.Invoke(count);
}
