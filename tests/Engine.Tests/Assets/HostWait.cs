using System.Diagnostics;
using Engine.Backend;

namespace Engine.Tests.Assets;

/// <summary>Steps frames until work done on other threads has come back; bounded by wall-clock time, not by frames.</summary>
public static class HostWait
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double timeoutSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < timeoutSeconds)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
