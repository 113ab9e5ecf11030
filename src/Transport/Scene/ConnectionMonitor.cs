/*
 * Folds the pause and focus callbacks into one background flag: each callback stores its own half
 * of the state, then has CheckInBackground recompute the flag.
 */
using Engine.Scene;

namespace com.zovn;

/// <summary>Keeps track of whether the application is in the background (paused and not focused).</summary>
public sealed class ConnectionMonitor : Singleton<ConnectionMonitor>
{
    private bool _isPause;
    private bool _isFocus = true;
    private bool _isBackground;

    internal bool IsBackground => _isBackground;

    public void Init()
    {
    }

    /// <summary>
    /// Losing focus alone, with _isPause still false, leaves the flag false; both halves must
    /// agree.
    /// </summary>
    public void CheckInBackground() => _isBackground = _isPause && !_isFocus;

    protected override void OnEnable()
    {
        _isPause = false;
        _isFocus = true;
        _isBackground = false;
    }

    protected override void OnApplicationPause(bool pause)
    {
        _isPause = pause;
        CheckInBackground();
    }

    protected override void OnApplicationFocus(bool focus)
    {
        _isFocus = focus;
        CheckInBackground();
    }
}
