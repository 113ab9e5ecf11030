/*
 * Wraps the engine's target pool and records each target handed out in one of two sets, normal or
 * interface. Get takes from the pool and records, Release gives back one target, and ReleaseAll
 * empties the normal set at once. A pass shares the single Instance with the others, so a target
 * it still needs must not be held across ReleaseAll.
 */
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>The temporary targets the passes take from the engine's pool, kept so they can be given back together.</summary>
public sealed class OBRenderTextureManager : IDisposable
{
    public const string DefaultName = "FactoryTempTexture";

    private static OBRenderTextureManager? s_instance;
    /// <summary>
    /// Compared by reference, so two targets of equal shape stay separate entries.
    /// </summary>
    private readonly HashSet<RenderTarget> m_TemporaryRTs = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTarget> m_UITemporaryRTs = new(ReferenceEqualityComparer.Instance);

    public static OBRenderTextureManager Instance => s_instance ??= new OBRenderTextureManager();

    /// <summary>
    /// Counts normal targets; interface ones are not included.
    /// </summary>
    public int HeldCount => m_TemporaryRTs.Count;

    public RenderTarget Get(int width, int height, int depthBuffer, RenderTargetFormat format, RenderTargetReadWrite readWrite,
        FilterMode filterMode, WrapMode wrapMode, string name = DefaultName, bool uiMode = false)
    {
        var target = RenderTargetPool.GetTemporary(width, height, depthBuffer, format, filterMode, wrapMode, name, readWrite);
        (uiMode ? m_UITemporaryRTs : m_TemporaryRTs).Add(target);
        return target;
    }

    /// <summary>A target of the same shape as <paramref name="baseTarget"/>.</summary>
    public RenderTarget Get(RenderTarget baseTarget) => Get(baseTarget.Width, baseTarget.Height, baseTarget.DepthBits, baseTarget.Format,
        baseTarget.IsSRGB ? RenderTargetReadWrite.sRGB : RenderTargetReadWrite.Linear, baseTarget.FilterMode, baseTarget.WrapMode);

    public void Release(RenderTarget? target)
    {
        if (target is null) return;
        // Only a target found in a set goes back to the pool, so a second Release of it, or one
        // taken elsewhere, does nothing.
        if (m_TemporaryRTs.Remove(target) || m_UITemporaryRTs.Remove(target)) RenderTargetPool.ReleaseTemporary(target);
    }

    /// <summary>Gives back every normal target; interface targets stay with their holders.</summary>
    public void ReleaseAll()
    {
        foreach (var target in m_TemporaryRTs) RenderTargetPool.ReleaseTemporary(target);
        // Forgetting them keeps a later Release from returning the same targets twice.
        m_TemporaryRTs.Clear();
    }

    public void Dispose() => ReleaseAll();

    internal static void Reset() => s_instance = null;
}
