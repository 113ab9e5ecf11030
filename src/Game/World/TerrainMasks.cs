namespace Veltrane.GameFramework;

/// <summary>
/// The 3 by 3 material neighbourhood of every terrain chunk, computed once per chunk id from the chunk layout:
/// region i of a chunk gets its own material, or the blend material towards the neighbour on that side.
/// </summary>
public sealed class TerrainMasks
{
    /// <summary>Materials 0 to 3 are the plain grounds (the first four terrain types); higher ones are blends.</summary>
    public const int BaseMaterialCount = 4;

    private const int Cells = 9;

    private readonly TerrainSetting m_setting;
    // Per chunk id: whether its cells are known, and the material of each of its nine regions. The cells are kept
    // apart from the decimal mask because blend materials of 10 and more do not fit in one decimal digit.
    private readonly bool[] m_known;
    private readonly int[] m_cells;

    public TerrainMasks(TerrainSetting setting)
    {
        m_setting = setting;
        int chunks = setting.TerrainNum * setting.TerrainNum;
        m_known = new bool[chunks];
        m_cells = new int[chunks * Cells];
    }

    /// <summary>The nine-digit mask of a chunk: digit i is the material of region i.</summary>
    public int GetTerrainMask(int cx, int cz)
    {
        int first = CellsOf(cx, cz);
        int mask = 0, power = 1;
        for (int i = 0; i < Cells; i++, power *= 10)
            mask += m_cells[first + i] * power;
        return mask;
    }

    /// <summary>The material of region <paramref name="region"/> (0 to 8) of a chunk.</summary>
    public int GetCell(int cx, int cz, int region) => m_cells[CellsOf(cx, cz) + region];

    /// <summary>The <see cref="TerrainType"/> of a chunk id; a layout too short for it (a damaged setting) reads as the first type.</summary>
    public int LayoutOf(int chunkId)
    {
        int[]? layout = m_setting.TerrainLayout;
        return layout is not null && (uint)chunkId < (uint)layout.Length ? layout[chunkId] : (int)TerrainType.Snow;
    }

    private int CellsOf(int cx, int cz)
    {
        int id = TerrainHelper.GetChunkID(cx, cz);
        int first = id * Cells;
        if (!m_known[id])
        {
            Compute(cx, cz, m_cells.AsSpan(first, Cells));
            m_known[id] = true;
        }
        return first;
    }

    // Each neighbour that differs writes its blend material into its cell, and an edge neighbour into the two
    // corners beside it too; a neighbour of the same kind writes the chunk's own material only into cells no
    // blend has claimed.
    private void Compute(int cx, int cz, Span<int> cells)
    {
        int own = LayoutOf(TerrainHelper.GetChunkID(cx, cz));
        Span<bool> written = stackalloc bool[Cells];
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int i = dx + 1 + 3 * (dz + 1);
                int neighbour = LayoutOf(TerrainHelper.GetChunkID(cx + dx, cz + dz));
                if (neighbour == own)
                {
                    if (!written[i])
                        cells[i] = own;
                    continue;
                }
                int blend = Math.Abs(neighbour - own) == 1
                    ? BaseMaterialCount + Math.Min(neighbour, own)
                    : own + neighbour + 1 + BaseMaterialCount;
                cells[i] = blend;
                written[i] = true;
                (int a, int b) = i switch { 1 => (0, 2), 3 => (0, 6), 5 => (2, 8), 7 => (6, 8), _ => (-1, -1) };
                if (a < 0)
                    continue;
                cells[a] = cells[b] = blend;
                written[a] = written[b] = true;
            }
        }
    }
}
