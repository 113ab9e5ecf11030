using System.Runtime.InteropServices;

namespace Veltrane.GameFramework;

/// <summary>
/// The maps between the characters of the drawn text and the generator's quads. They count quads the way the
/// generator emits them (one per unit, except plain spaces, tabs, line breaks and applied markup), so links, emoji
/// and the ellipsis find their glyphs whatever the text holds.
/// </summary>
public partial class TextEx
{
    // Indexed by character and by drawn glyph: maps over dense keys from 0.
    private readonly List<int> m_char2ShowDic = [];
    private readonly List<int> m_vert2charDic = [];
    private string m_checkStr = "";

    /// <summary>Rebuilds both maps, unless they were built for this very text.</summary>
    internal void CheckInitVertIndex(string str)
    {
        if (string.Equals(str, m_checkStr, StringComparison.Ordinal)) return;
        InitVertIndex(str);
    }

    /// <summary>
    /// Character i maps to its quad number g, or, when it draws no quad, to the negative code g - 1 - i, from which
    /// <see cref="Char2VertIndex"/> finds the quad of the last drawn character before it.
    /// </summary>
    internal void InitVertIndex(string str)
    {
        m_checkStr = str;
        bool[] tags = Engine.Text.TextGenerator.AppliedTagUnits(str, SupportRichText);
        CollectionsMarshal.SetCount(m_char2ShowDic, str.Length);
        CollectionsMarshal.SetCount(m_vert2charDic, str.Length);
        var char2Show = CollectionsMarshal.AsSpan(m_char2ShowDic);
        var vert2Char = CollectionsMarshal.AsSpan(m_vert2charDic);
        int g = 0;
        for (int i = 0; i < str.Length; i++)
        {
            if (tags[i] || str[i] is ' ' or '\t' or '\n')
            {
                char2Show[i] = g - 1 - i;
                continue;
            }
            char2Show[i] = g;
            vert2Char[g++] = i;
        }
        CollectionsMarshal.SetCount(m_vert2charDic, g);
    }

    /// <summary>The character whose quad holds vertex <paramref name="vertex"/>, or -1.</summary>
    internal int Vert2CharIndex(int vertex) => vertex >= 0 && vertex / 4 < m_vert2charDic.Count ? m_vert2charDic[vertex / 4] : -1;

    /// <summary>The first vertex of a drawn character's quad; for an undrawn one, that of the last drawn quad before it; -1 when unknown.</summary>
    internal int Char2VertIndex(int index, out bool isShow)
    {
        isShow = false;
        if (index < 0 || index >= m_char2ShowDic.Count) return -1;
        int code = m_char2ShowDic[index];
        if (code >= 0)
        {
            isShow = true;
            return 4 * code;
        }
        return Math.Max(4 * (code + index), 0);
    }
}
