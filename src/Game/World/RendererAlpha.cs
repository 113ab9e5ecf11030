using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The alpha of a renderer's colour, set through a property block so its shared material stays as it is; the
/// colour's other channels are the material's.
/// </summary>
public sealed class RendererAlpha
{
    private readonly Renderer m_renderer;
    private readonly MaterialPropertyBlock m_block = new();

    public RendererAlpha(Renderer renderer) => m_renderer = renderer;

    public float Value { get; private set; } = 1f;

    public void Set(float alpha)
    {
        Value = alpha;
        Color colour = m_renderer.SharedMaterial?.Color ?? Color.White;
        m_renderer.GetPropertyBlock(m_block);
        m_block.SetColor(Material.ColorId, colour with { A = alpha });
        m_renderer.SetPropertyBlock(m_block);
    }
}
