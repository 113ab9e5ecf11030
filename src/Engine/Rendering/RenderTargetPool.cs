using static Engine.Scene.EngineObject;
namespace Engine.Rendering;

/// <summary>
/// Temporary render targets shared by everything that needs a target for a short while. A target is taken by
/// size, depth bits and format and given back with <see cref="ReleaseTemporary"/>; a given-back target serves the
/// next request with the same key, and one that nobody took for <see cref="FramesToKeep"/> frames is destroyed.
/// </summary>
public static class RenderTargetPool
{
    /// <summary>How many frames an unused temporary target is kept for reuse.</summary>
    public const int FramesToKeep = 15;

    private static readonly Dictionary<Key, List<FreeEntry>> s_free = new();
    private static readonly HashSet<RenderTarget> s_inUse = new(ReferenceEqualityComparer.Instance);
    private static int s_frame;

    public static int InUseCount => s_inUse.Count;
    public static int FreeCount => s_free.Values.Sum(l => l.Count);

    public static RenderTarget GetTemporary(
        int width,
        int height,
        int depthBits = 0,
        RenderTargetFormat format = RenderTargetFormat.Default,
        FilterMode filterMode = FilterMode.Bilinear,
        WrapMode wrapMode = WrapMode.Clamp,
        string name = "TempBuffer",
        RenderTargetReadWrite readWrite = RenderTargetReadWrite.Default)
    {
        var key = new Key(width, height, depthBits, RenderTarget.Resolve(format));
        RenderTarget target;
        if (s_free.TryGetValue(key, out var list) && list.Count > 0)
        {
            target = list[^1].Target;
            list.RemoveAt(list.Count - 1);
        }
        else
        {
            target = new RenderTarget(width, height, depthBits, format, name);
        }
        target.Name = name;
        target.FilterMode = filterMode;
        target.WrapMode = wrapMode;
        target.ReadWrite = readWrite;
        s_inUse.Add(target);
        return target;
    }

    /// <summary>Gives a temporary target back. Null, a target that is not an unreleased temporary, or a second release do nothing.</summary>
    public static void ReleaseTemporary(RenderTarget? target)
    {
        if (target is null || !s_inUse.Remove(target)) return;
        var key = new Key(target.Width, target.Height, target.DepthBits, target.Format);
        if (!s_free.TryGetValue(key, out var list)) s_free[key] = list = [];
        list.Add(new FreeEntry(target, s_frame));
    }

    public static bool IsTemporary(RenderTarget target) => s_inUse.Contains(target);

    /// <summary>Called once per rendered frame: destroys targets left unused for too long.</summary>
    public static void EndFrame()
    {
        s_frame++;
        foreach (var list in s_free.Values)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (s_frame - list[i].ReleasedFrame <= FramesToKeep) continue;
                var stale = list[i].Target;
                list.RemoveAt(i);
                DestroyImmediate(stale);
            }
        }
    }

    /// <summary>Destroys every free target and forgets those in use (they stay valid for their holders).</summary>
    public static void Reset()
    {
        foreach (var entry in s_free.Values.SelectMany(l => l).ToList()) DestroyImmediate(entry.Target);
        s_free.Clear();
        s_inUse.Clear();
        s_frame = 0;
    }

    internal static void Forget(RenderTarget target)
    {
        s_inUse.Remove(target);
        foreach (var list in s_free.Values) list.RemoveAll(e => ReferenceEquals(e.Target, target));
    }

    private readonly record struct Key(int Width, int Height, int DepthBits, RenderTargetFormat Format);

    private readonly record struct FreeEntry(RenderTarget Target, int ReleasedFrame);
}
