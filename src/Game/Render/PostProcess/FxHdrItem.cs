using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Hands the renderers under its node to the chain's bloom pass once per enable.</summary>
public sealed class FxHdrItem : Behaviour
{
    private OBBloom? m_bloom;
    private List<Renderer>? m_renderers;
    private bool m_initialised;

    /// <summary>The renderers handed to bloom; null while not registered.</summary>
    public IReadOnlyList<Renderer>? Registered => m_initialised ? m_renderers : null;

    protected override void OnEnable() => Register();

    protected override void Start() => Register();

    protected override void OnDisable()
    {
        m_initialised = false;
        if (m_bloom is not null && m_renderers is not null)
            foreach (var renderer in m_renderers) m_bloom.RemoveRenderer(renderer);
        m_bloom = null;
        m_renderers = null;
    }

    private void Register()
    {
        if (m_initialised) return;
        m_bloom = PostProcessManager.GetPostProcess<OBBloom>();
        if (m_bloom is null) return;
        m_renderers = Node.GetBehavioursInChildren<Renderer>();
        foreach (var renderer in m_renderers) m_bloom.AddRenderer(renderer);
        m_initialised = true;
    }
}
