using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The launch sequencer: loads the launch scene and runs the launch tasks one after another, then reports
/// whether any of them changed the content on disk. The queue holds no tasks until the launch tasks are built.
/// </summary>
public sealed class LaunchManager
{
    public const string LaunchSceneName = "Launch";
    public const int LaunchSceneBuildIndex = 1;

    private static LaunchManager? s_instance;

    private Action? m_onLaunchLoaded;
    private Action<bool>? m_onDone;
    private bool m_isNeedReload;

    public static LaunchManager Instance => s_instance ??= new LaunchManager();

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
        m_isNeedReload = false;
        m_onDone = onDone;
        SDKTraceDataHelper.TraceData_Launch("LaunchFinish");
        m_onDone(m_isNeedReload);
    }

    public void Reset()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        m_isNeedReload = false;
        m_onDone = null;
        m_onLaunchLoaded = null;
    }

    internal static void ResetInstance() => s_instance = null;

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
