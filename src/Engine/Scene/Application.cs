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

    public const string Platform = "linux";

    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        // The window host reads it before every frame's wait.
        set => s_targetFrameRate = value;
    }

    public static bool IsFocused { get; private set; } = true;

    public static bool IsPaused { get; private set; }

    public static bool IsQuitting { get; private set; }

    public static bool IsQuitRequested { get; private set; }

    public static string PackageFolder => AppFolders.Package;

    public static string DataFolder => AppFolders.Data;

    public static string CacheFolder => AppFolders.Cache;

    public static string LogFolder => AppFolders.Log;

    /// <summary>Opens an absolute https address in the system's browser; false when it is refused or nothing could open it.</summary>
    public static bool OpenURL(string? url) => Engine.Platform.SystemBrowser.Open(url);

    /// <summary>Asks the host to end the process after the current frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    internal static void RaiseFocus(bool focus)
    {
        if (IsFocused == focus)
            return;
        IsFocused = focus;
        SceneGraph.Broadcast(BehaviourCallback.ApplicationFocus, focus);
        Listeners.Raise(FocusChanged, focus, "focus notice");
    }

    internal static void RaisePause(bool pause)
    {
        if (IsPaused == pause)
            return;
        IsPaused = pause;
        SceneGraph.Broadcast(BehaviourCallback.ApplicationPause, pause);
        Listeners.Raise(PauseChanged, pause, "pause notice");
    }

    internal static void RaiseLowMemory()
    {
        Listeners.Raise(LowMemory, "low memory notice");
    }

    /// <summary>Raises the quit notice once; later calls do nothing.</summary>
    internal static void RaiseQuit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        SceneGraph.Broadcast(BehaviourCallback.ApplicationQuit);
        Listeners.Raise(Quitting, "quit notice");
        PreferenceStore.Save();
    }

    internal static void Reset()
    {
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        LowMemory = null;
        s_targetFrameRate = 60;
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        IsQuitRequested = false;
    }
}
