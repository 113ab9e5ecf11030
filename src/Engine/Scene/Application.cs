using Engine.Storage;

namespace Engine.Scene;

/// <summary>
/// Process-level notices (focus, pause, quit, low memory) and settings. Hosts raise the notices on the main
/// thread; behaviours get their callbacks first, then the event listeners.
/// </summary>
public static class Application
{
    private static int s_targetFrameRate = 60;

    public static event Action<bool>? FocusChanged;

    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once when the process is about to end, whatever ended it.</summary>
    public static event Action? Quitting;

    public static event Action? LowMemory;

    /// <summary>Raised when a new target frame rate is set, so the host can apply it.</summary>
    public static event Action<int>? TargetFrameRateChanged;

    public const string Platform = "linux";

    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set
        {
            if (s_targetFrameRate == value)
                return;
            s_targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public static bool IsFocused { get; private set; } = true;

    public static bool IsPaused { get; private set; }

    public static bool IsQuitting { get; private set; }

    public static bool IsQuitRequested { get; private set; }

    public static string PackageFolder => AppFolders.Package;

    public static string DataFolder => AppFolders.Data;

    public static string CacheFolder => AppFolders.Cache;

    public static string LogFolder => AppFolders.Log;

    /// <summary>Asks the host to end the process after the current frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    internal static void RaiseFocus(bool focus)
    {
        if (IsFocused == focus)
            return;
        IsFocused = focus;
        SceneGraph.Broadcast(BehaviourCallback.ApplicationFocus, focus);
        Raise(FocusChanged, focus, "focus");
    }

    internal static void RaisePause(bool pause)
    {
        if (IsPaused == pause)
            return;
        IsPaused = pause;
        SceneGraph.Broadcast(BehaviourCallback.ApplicationPause, pause);
        Raise(PauseChanged, pause, "pause");
    }

    internal static void RaiseLowMemory()
    {
        foreach (Action listener in LowMemory?.GetInvocationList() ?? Array.Empty<Delegate>())
            InvokeSafely(listener, "low memory");
    }

    /// <summary>Raises the quit notice once; later calls do nothing.</summary>
    internal static void RaiseQuit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        SceneGraph.Broadcast(BehaviourCallback.ApplicationQuit);
        foreach (Action listener in Quitting?.GetInvocationList() ?? Array.Empty<Delegate>())
            InvokeSafely(listener, "quit");
        PreferenceStore.Save();
    }

    internal static void Reset()
    {
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        LowMemory = null;
        TargetFrameRateChanged = null;
        s_targetFrameRate = 60;
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        IsQuitRequested = false;
    }

    private static void Raise(Action<bool>? listeners, bool flag, string what)
    {
        foreach (Action<bool> listener in listeners?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try
            {
                listener(flag);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{what} notice");
            }
        }
    }

    private static void InvokeSafely(Action listener, string what)
    {
        try
        {
            listener();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{what} notice");
        }
    }
}
