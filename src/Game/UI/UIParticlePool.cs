using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>The process-wide store of particle images: <see cref="Create"/> hands out a recycled one first, else a new one.</summary>
public sealed class UIParticlePool
{
    private static UIParticlePool? s_instance;

    public static UIParticlePool Instance => s_instance ??= new UIParticlePool();

    public readonly List<UIEffectSprite> m_Pool = [];

    /// <summary>An active particle image, recycled when one is kept (ones destroyed with their old parent are skipped).</summary>
    public UIEffectSprite Create()
    {
        while (m_Pool.Count > 0)
        {
            var recycled = m_Pool[^1];
            m_Pool.RemoveAt(m_Pool.Count - 1);
            if (!EngineObject.IsAlive(recycled)) continue;
            recycled.Node.SetActive(true);
            return recycled;
        }
        var node = new Node("particle");
        RectTransform.Of(node);
        var sprite = node.AddBehaviour<UIEffectSprite>();
        sprite.RaycastTarget = false;
        return sprite;
    }

    /// <summary>Clears the particle, hides it and keeps it for the next <see cref="Create"/>.</summary>
    public void Recycle(UIEffectSprite sprite)
    {
        if (!EngineObject.IsAlive(sprite) || m_Pool.Contains(sprite)) return;
        sprite.Clear();
        sprite.Node.SetActive(false);
        m_Pool.Add(sprite);
    }

    internal static void ResetInstance() => s_instance = null;
}
