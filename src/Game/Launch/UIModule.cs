using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The view module: holds the views that work before the scripts (the spinner, the transition screen and the
/// two notices), creating each on first opening. Open views hang under the main interface canvas, closed ones
/// under the cache root. Main thread only.
/// </summary>
public sealed class UIModule : ModuleBase<UIModule>
{
    private readonly Dictionary<ViewID, ViewBase> m_views = new();

    public IReadOnlyDictionary<ViewID, ViewBase> Views => m_views;

    /// <summary>The stored view of <paramref name="id"/>; with <paramref name="create"/>, a new one when none is stored.</summary>
    public ViewBase? GetOrCreateView(ViewID id, bool create)
    {
        if (m_views.TryGetValue(id, out ViewBase? view))
        {
            if (EngineObject.IsAlive(view))
                return view;
            // Its node went with a scene that was unloaded: the view is gone and is made again when asked for.
            m_views.Remove(id);
        }
        if (!create || !ViewDefine.ViewData.TryGetValue(id, out ViewInfo info))
            return null;
        var node = new Node(info.ClassType.Name);
        view = (ViewBase)node.AddBehaviour(info.ClassType);
        view.SetViewInfo(info);
        m_views[id] = view;
        return view;
    }

    public void OpenView(ViewID id) => GetOrCreateView(id, true)?.Open();

    /// <summary>Closes and disposes a stored view and forgets it.</summary>
    public void CloseView(ViewID id)
    {
        if (!m_views.Remove(id, out ViewBase? view))
            return;
        if (EngineObject.IsAlive(view))
        {
            view.Close();
            view.Dispose();
        }
    }

    public void ShowView(ViewID id, bool show)
    {
        if (show)
            OpenView(id);
        else
            CloseView(id);
    }

    public void ShowPrepare(bool show) => ShowView(ViewID.PREPARE, show);

    public void ShowLaunchTransitionView(bool show) => ShowView(ViewID.TRANSITION, show);

    /// <summary>Moves the view's node under <paramref name="parent"/>, or under the main interface canvas when none is given.</summary>
    public void AddViewInner(ViewBase view, Node? parent)
    {
        parent ??= GameConfig.gameData?.MainUI?.Node;
        Reparent(view, parent, "the main interface canvas");
    }

    /// <summary>Parks the view's node under the cache root.</summary>
    public void RemoveViewInner(ViewBase view) => Reparent(view, GameConfig.gameData?.RootCache, "the cache root");

    public override void UnInit()
    {
        base.UnInit();
        foreach (ViewBase view in m_views.Values)
        {
            if (!EngineObject.IsAlive(view))
                continue;
            view.Close();
            view.Dispose();
        }
        m_views.Clear();
    }

    private static void Reparent(ViewBase view, Node? parent, string what)
    {
        if (!EngineObject.IsAlive(parent))
        {
            Debuger.LogWarning($"View {view.Node.Name} stays where it is: {what} does not exist", view);
            return;
        }
        view.SetParent(parent!);
    }
}
