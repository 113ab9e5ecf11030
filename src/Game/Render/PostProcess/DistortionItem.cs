using System.Collections;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Registers the renderer on its node with the chain's distortion pass, at the end of the frame in which it was
/// enabled (once the chain of a newly loaded scene exists); a renderer drawn only through the pass moves to the
/// distortion layer meanwhile.
/// </summary>
public sealed class DistortionItem : Behaviour
{
    public const int DistortionLayer = 2;
    public const int DefaultLayer = 0;

    public bool DistortionOnly = true;

    private Renderer? m_renderer;
    private OBDistortion? m_distortion;

    protected override void OnEnable() => StartRoutine(RegisterAtFrameEnd());

    protected override void OnDisable()
    {
        if (m_renderer is null || m_distortion is null || !DistortionOnly) return;
        if (EngineObject.IsAlive(m_renderer)) m_renderer.Node.Layer = DefaultLayer;
        m_distortion.RemoveRenderer(m_renderer);
    }

    private IEnumerator RegisterAtFrameEnd()
    {
        yield return WaitForEndOfFrame.Instance;
        // Disabled again before the frame ended: nothing to register.
        if (!IsActiveAndEnabled) yield break;
        m_renderer = GetBehaviour<Renderer>();
        m_distortion = PostProcessManager.GetPostProcess<OBDistortion>();
        if (m_renderer is null || m_distortion is null) yield break;
        m_distortion.AddRenderer(m_renderer);
        if (DistortionOnly) m_renderer.Node.Layer = DistortionLayer;
    }
}
