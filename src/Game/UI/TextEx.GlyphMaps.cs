namespace Veltrane.GameFramework;

/// <summary>
/// The maps between the characters of the drawn text and the generator's quads. They count quads the way the
/// generator emits them (one per unit, except plain spaces, tabs, line breaks and applied markup), so links, emoji
/// and the ellipsis find their glyphs whatever the text holds.
/// </summary>
public partial class TextEx
{
    private readonly Dictionary<int, int> m_char2ShowDic = [];
    private readonly Dictionary<int, int> m_vert2charDic = [];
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
        m_char2ShowDic.Clear();
        m_vert2charDic.Clear();
        bool[] tags = Engine.Text.TextGenerator.AppliedTagUnits(str, SupportRichText);
        int g = 0;
        for (int i = 0; i < str.Length; i++)
        {
            if (tags[i] || str[i] is ' ' or '\t' or '\n')
            {
                m_char2ShowDic[i] = g - 1 - i;
                continue;
            }
            m_char2ShowDic[i] = g;
            m_vert2charDic[g] = i;
            g++;
        }
    }

    /// <summary>The character whose quad holds vertex <paramref name="vertex"/>, or -1.</summary>
    internal int Vert2CharIndex(int vertex) => m_vert2charDic.TryGetValue(vertex / 4, out int c) ? c : -1;

    /// <summary>The first vertex of a drawn character's quad; for an undrawn one, that of the last drawn quad before it; -1 when unknown.</summary>
    internal int Char2VertIndex(int index, out bool isShow)
    {
        isShow = false;
        if (!m_char2ShowDic.TryGetValue(index, out int code)) return -1;
        if (code >= 0)
        {
            isShow = true;
            return 4 * code;
        }
        return Math.Max(4 * (code + index), 0);
    }
}
