/*
 * Copies the configuration's rectangles into a dictionary on the first Fill of an instance and
 * ignores later ones.
 */
using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>An emoji name -> uv rectangle table, filled once per process from the emoji configuration.</summary>
internal sealed class EmojiTable
{
    private readonly Dictionary<string, Vector4> m_rects = new(StringComparer.Ordinal);

    public bool IsFilled { get; private set; }

    public IReadOnlyDictionary<string, Vector4> Rects => m_rects;

    public void Fill(EmojiConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsFilled)
            return;
        foreach (EmojiConfig.EmojiData data in config.m_datas ?? new())
        {
            // Of several entries with one name, the last one's rectangle stays.
            if (!string.IsNullOrEmpty(data?.m_name))
                m_rects[data.m_name] = data.m_rect;
        }
        // Set even if no entry was usable.
        IsFilled = true;
    }
}
