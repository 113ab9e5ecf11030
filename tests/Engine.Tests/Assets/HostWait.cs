using System.Diagnostics;
using Engine.Backend;

namespace Engine.Tests.Assets;

/// <summary>Steps frames until work done on other threads has come back; bounded by wall-clock time, not by frames.</summary>
public static class HostWait
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double timeoutSeconds = 10) =>
        Until(() => host.Step(), condition, timeoutSeconds);

    /// <summary>The same with a frame of the caller's own (the engine step and whatever modules a fixture updates).</summary>
    public static bool Until(Action frame, Func<bool> condition, double timeoutSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < timeoutSeconds)
        {
            frame();
            Thread.Sleep(1);
        }
        return condition();
    }
}
