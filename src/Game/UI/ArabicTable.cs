namespace Veltrane.GameFramework;

/// <summary>
/// Maps the Arabic (and four Persian) letters to their isolated presentation forms. In the presentation-forms
/// layout a letter's final form is its isolated form + 1, initial + 2 and medial + 3, which the shaper relies on.
/// </summary>
public sealed class ArabicTable
{
    private static ArabicTable? s_mapper;

    private static readonly (int Letter, int Isolated)[] s_entries =
    [
        (0x0621, 0xFE80), (0x0627, 0xFE8D), (0x0623, 0xFE83), (0x0624, 0xFE85), (0x0625, 0xFE87),
        (0x0649, 0xFEEF), (0x0626, 0xFE89), (0x0628, 0xFE8F), (0x062A, 0xFE95), (0x062B, 0xFE99),
        (0x062C, 0xFE9D), (0x062D, 0xFEA1), (0x062E, 0xFEA5), (0x062F, 0xFEA9), (0x0630, 0xFEAB),
        (0x0631, 0xFEAD), (0x0632, 0xFEAF), (0x0633, 0xFEB1), (0x0634, 0xFEB5), (0x0635, 0xFEB9),
        (0x0636, 0xFEBD), (0x0637, 0xFEC1), (0x0638, 0xFEC5), (0x0639, 0xFEC9), (0x063A, 0xFECD),
        (0x0641, 0xFED1), (0x0642, 0xFED5), (0x0643, 0xFED9), (0x0644, 0xFEDD), (0x0645, 0xFEE1),
        (0x0646, 0xFEE5), (0x0647, 0xFEE9), (0x0648, 0xFEED), (0x064A, 0xFEF1), (0x0622, 0xFE81),
        (0x0629, 0xFE93), (0x067E, 0xFB56), (0x0686, 0xFB7A), (0x0698, 0xFB8A), (0x06AF, 0xFB92),
    ];

    private readonly List<ArabicMapping> m_mapList;

    private ArabicTable()
    {
        m_mapList = s_entries.Select(e => new ArabicMapping(e.Letter, e.Isolated)).ToList();
    }

    /// <summary>The one table, made on first use.</summary>
    public static ArabicTable ArabicMapper => s_mapper ??= new ArabicTable();

    public IReadOnlyList<ArabicMapping> MapList => m_mapList;

    /// <summary>The isolated presentation form of a letter of the table; any other character unchanged.</summary>
    public int Convert(int c)
    {
        foreach (var mapping in m_mapList)
            if (mapping.from == c) return mapping.to;
        return c;
    }
}
