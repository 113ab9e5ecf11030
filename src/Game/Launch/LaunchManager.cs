using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The launch sequencer: loads the launch scene, shows the launch screen and popup, plays the loading music and
/// runs the four launch tasks one after another, then reports whether any of them changed the content on disk.
/// A missing screen or popup is logged and never used: progress then goes nowhere, and a failed step's retry
/// runs again after <see cref="RetryWithoutPopupSeconds"/> seconds. Main thread only.
/// </summary>
public sealed class LaunchManager
{
    public const string LaunchSceneName = "Launch";
    public const int LaunchSceneBuildIndex = 1;
    public const string LaunchMusicCue = "loading_bgm_001";
    public const float RetryWithoutPopupSeconds = 5f;

    public static readonly string LaunchPanelPath = $"ui/panel/launch/LaunchPanel{TemplateAsset.FileExtension}";
    public static readonly string LaunchTipPopupPanelPath = $"ui/panel/launch/LaunchTipPopupPanel{TemplateAsset.FileExtension}";

    private static LaunchManager? s_instance;

    private readonly Queue<LaunchTaskBase> m_tasksQueue = new();
    private LaunchTaskBase? m_current;
    private Action? m_onLaunchLoaded;
    private Action<bool>? m_onDone;
    private bool m_isNeedReload;

    // Bumped by Reset: a task of an abandoned launch that still reports in reaches nothing.
    private int m_launch;

    public static LaunchManager Instance => s_instance ??= new LaunchManager();

    /// <summary>The launch screen of the running launch, or null.</summary>
    public static LaunchPanel? LaunchPanel { get; private set; }

    /// <summary>The launch popup of the running launch, or null.</summary>
    public static LaunchTipPopupPanel? LaunchTipPanel { get; private set; }

    /// <summary>The task running now, or null.</summary>
    public LaunchTaskBase? CurrentTask => m_current;

    /// <summary>Resets, then loads the launch scene (replacing the current scenes) and calls <paramref name="onLoaded"/> once it has loaded.</summary>
    public void LoadLaunch(Action onLoaded)
    {
        Reset();
        m_onLaunchLoaded = onLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(LaunchSceneBuildIndex);
    }

    /// <summary>Runs the launch tasks; <paramref name="onDone"/> gets the OR of their reload flags once the queue is empty.</summary>
    public void Launch(Action<bool> onDone)
    {
        LoadLaunchViews();
        SoundModule.Instance?.Play(LaunchMusicCue);
        m_isNeedReload = false;
        m_onDone = onDone;
        m_tasksQueue.Clear();
        m_tasksQueue.Enqueue(new CheckAppVersion());
        m_tasksQueue.Enqueue(new CheckHotFix());
        m_tasksQueue.Enqueue(new DownloadHotFix());
        m_tasksQueue.Enqueue(new DownloadSplitAsset());
        StartTask(m_tasksQueue.Dequeue());
    }

    /// <summary>Gives the launch screen and popup back to the instance pool and forgets the tasks and callbacks.</summary>
    public void Reset()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        m_launch++;
        ReleaseView(LaunchPanel);
        ReleaseView(LaunchTipPanel);
        LaunchPanel = null;
        LaunchTipPanel = null;
        m_current?.CleanWork();
        m_current = null;
        m_tasksQueue.Clear();
        m_isNeedReload = false;
        m_onDone = null;
        m_onLaunchLoaded = null;
    }

    /// <summary>Shows a failure layout; without the popup, <paramref name="retry"/> runs after a few seconds instead.</summary>
    public static void ShowError(Action<LaunchTipPopupPanel> layout, Action retry)
    {
        if (Popup() is { } popup)
        {
            layout(popup);
            return;
        }
        Debuger.LogError($"The launch popup is missing: the failed step tries again in {RetryWithoutPopupSeconds} s");
        TaskManager.Instance.Create(RunLater(RetryWithoutPopupSeconds, retry), autoStart: true);
    }

    /// <summary>Shows a question layout; without the popup, <paramref name="withoutPopup"/> answers it at once.</summary>
    public static void ShowTip(Action<LaunchTipPopupPanel> layout, Action withoutPopup)
    {
        if (Popup() is { } popup)
        {
            layout(popup);
            return;
        }
        Debuger.LogError("The launch popup is missing: the launch goes on without asking");
        withoutPopup();
    }

    internal static void ResetInstance()
    {
        s_instance?.Reset();
        s_instance = null;
    }

    private static LaunchTipPopupPanel? Popup() => EngineObject.IsAlive(LaunchTipPanel) ? LaunchTipPanel : null;

    private static IEnumerator RunLater(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    private static void ReleaseView(Behaviour? view)
    {
        if (EngineObject.IsAlive(view))
            view!.Node.Release();
    }

    private void LoadLaunchViews()
    {
        if (ResourceModule.Instance is not { } pool)
        {
            Debuger.LogError("No instance pool: the launch runs without its screen and popup");
            return;
        }
        Transform? root = GameConfig.gameData?.MainUIRoot?.Transform;
        int launch = m_launch;
        pool.Load(LaunchPanelPath, root, data =>
        {
            if (launch == m_launch)
                LaunchPanel = ViewOf<LaunchPanel>(data, LaunchPanelPath);
        }, false, LoadPriority.NORMAL);
        pool.Load(LaunchTipPopupPanelPath, root, data =>
        {
            if (launch != m_launch)
                return;
            LaunchTipPanel = ViewOf<LaunchTipPopupPanel>(data, LaunchTipPopupPanelPath);
            LaunchTipPanel?.Node.SetActive(false);
        }, false, LoadPriority.NORMAL);
    }

    private static T? ViewOf<T>(object? data, string path) where T : Behaviour
    {
        if (data is Node node && node.GetBehaviour<T>() is { } view)
            return view;
        Debuger.LogError($"The launch template {path} did not load with its {typeof(T).Name}; the launch goes on without it");
        return null;
    }

    private void StartTask(LaunchTaskBase task)
    {
        m_current = task;
        if (EngineObject.IsAlive(LaunchPanel))
            LaunchPanel!.OnChangeTaskName(task.TaskTitle);
        int launch = m_launch;
        task.Start(reload =>
        {
            if (launch == m_launch)
                OnNextTask(reload);
        }, progress =>
        {
            if (launch == m_launch)
                OnProgressTask(progress);
        });
    }

    private void OnNextTask(bool isNeedReload)
    {
        m_isNeedReload = m_isNeedReload || isNeedReload;
        if (m_tasksQueue.Count > 0)
        {
            StartTask(m_tasksQueue.Dequeue());
            return;
        }
        m_current = null;
        EngineLog.Info($"launch finished, content changed: {m_isNeedReload}");
        SDKTraceDataHelper.TraceData_Launch("LaunchFinish");
        m_onDone?.Invoke(m_isNeedReload);
    }

    private static void OnProgressTask(float progress)
    {
        if (EngineObject.IsAlive(LaunchPanel))
            LaunchPanel!.OnProgress(progress);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != LaunchSceneName)
            return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Action? onLoaded = m_onLaunchLoaded;
        m_onLaunchLoaded = null;
        onLoaded?.Invoke();
    }
}
