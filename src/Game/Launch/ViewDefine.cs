namespace Veltrane.GameFramework;

/// <summary>Which behaviour and which template make each view.</summary>
public static class ViewDefine
{
    private static readonly (ViewID Id, Type ViewType, string Panel)[] m_datas =
    [
        (ViewID.PREPARE, typeof(PrepareView), "prepare/Prepare"),
        (ViewID.TRANSITION, typeof(LaunchTransitionPanel), "transition/LaunchTransitionPanel"),
        (ViewID.UPDATENOTICE, typeof(AppUpdateNoticeView), "notice/AppUpdateNoticePanel"),
        (ViewID.MAINTAINNOTICE, typeof(MainTainNoticeView), "notice/MaintainNoticePanel"),
    ];

    private static Dictionary<ViewID, ViewInfo>? m_views;

    /// <summary>The views by id, built from the table on first use (a later row of an id replaces an earlier one).</summary>
    public static IReadOnlyDictionary<ViewID, ViewInfo> ViewData
    {
        get
        {
            if (m_views is null)
            {
                m_views = new Dictionary<ViewID, ViewInfo>();
                foreach (var (id, viewType, panel) in m_datas)
                    m_views[id] = new ViewInfo(viewType, panel);
            }
            return m_views;
        }
    }
}
