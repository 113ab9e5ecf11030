using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The ground baker of the authoring side: it cuts each chunk into its nine regions, merges neighbouring regions
/// of one plain ground into as few quads as it can, and writes the blend towards differing neighbours into the
/// vertex colours (red and green place a blend pattern in eighths, blue and alpha are tiling scales). Its lists
/// become the pieces of the "mesh" data file through <see cref="StaticTerrainMeshData.CopyFrom"/>.
/// </summary>
public sealed class TerrainMeshDynamic : TerrainMesh
{
    private const int Regions = 9;
    private const float Eighth = 1f / 8f;

    private readonly TerrainMasks m_masks;
    private readonly (int x, int z, int width, int depth)[] m_regions = new (int, int, int, int)[Regions];
    private readonly int m_blendScale;
    private readonly Color[] m_corners = new Color[4];
    private int m_drawn;

    public TerrainMeshDynamic(TerrainSetting setting, TerrainMasks masks, MeshFilter?[] meshHolders) : base(setting, meshHolders)
    {
        m_masks = masks;
        int b = setting.ChunkBoundaryWidth, w = setting.TerrainWidth, middle = w - 2 * b;
        int[] starts = [0, b, w - b], sizes = [b, middle, b];
        for (int r = 0; r < Regions; r++)
            m_regions[r] = (starts[r % 3], starts[r / 3], sizes[r % 3], sizes[r / 3]);
        m_blendScale = w / (2 * b) - 1;
    }

    public override void MakeOneGrid(int cx, int cz)
    {
        int mask = m_masks.GetTerrainMask(cx, cz);
        m_drawn = 0;
        for (int r = 0; r < Regions; r++)
        {
            if (IsDrawn(r))
                continue;
            int material = MaterialOf(cx, cz, r, mask);
            int last = MergeRun(cx, cz, r, material, mask);
            AddQuad(cx, cz, r, last, material);
        }
    }

    private int MaterialOf(int cx, int cz, int region, int mask)
    {
        int material = m_masks.GetCell(cx, cz, region);
        if (material < m_meshData.Length)
            return material;
        EngineLog.Error($"出现不支持的材质索引 {material} {mask}");
        return 0;
    }

    // Marks the run of regions drawn from `first` and answers its last region: to the right along the row while the
    // ground is plain and the same, then upwards row by row while the whole row above matches.
    private int MergeRun(int cx, int cz, int first, int material, int mask)
    {
        int last = first;
        if (material < TerrainMasks.BaseMaterialCount)
        {
            while (last % 3 < 2 && !IsDrawn(last + 1) && MaterialOf(cx, cz, last + 1, mask) == material)
                last++;
            while (last + 3 < Regions && RowAboveMatches(cx, cz, last - (last - first) % 3, last, material, mask))
                last += 3;
        }
        for (int row = first; row <= last; row += 3)
        {
            for (int r = row; r <= row + (last - first) % 3; r++)
                m_drawn |= 1 << r;
        }
        return last;
    }

    private bool RowAboveMatches(int cx, int cz, int rowStart, int rowEnd, int material, int mask)
    {
        for (int r = rowStart + 3; r <= rowEnd + 3; r++)
        {
            if (IsDrawn(r) || MaterialOf(cx, cz, r, mask) != material)
                return false;
        }
        return true;
    }

    private bool IsDrawn(int region) => (m_drawn & (1 << region)) != 0;

    private void AddQuad(int cx, int cz, int first, int last, int material)
    {
        int w = m_setting.TerrainWidth;
        (int x0, int z0, _, _) = m_regions[first];
        (int x1, int z1, int lw, int ld) = m_regions[last];
        float xMin = x0 + cx * w, zMin = z0 + cz * w, xMax = x1 + lw + cx * w, zMax = z1 + ld + cz * w;
        TerrainMeshData data = m_meshData[material];
        int v = data.vertices.Count;
        data.vertices.Add(new Vector3(xMin, 0f, zMin));
        data.vertices.Add(new Vector3(xMax, 0f, zMin));
        data.vertices.Add(new Vector3(xMin, 0f, zMax));
        data.vertices.Add(new Vector3(xMax, 0f, zMax));
        data.triangles.AddRange([v, v + 2, v + 3, v, v + 3, v + 1]);
        BlendColours(cx, cz, first % 3 - 1, first / 3 - 1);
        data.colors.AddRange(m_corners);
    }

    // The four corner colours (xMin zMin, xMax zMin, xMin zMax, xMax zMax) of a region on side (h, v) of its chunk.
    private void BlendColours(int cx, int cz, int h, int v)
    {
        int a = m_masks.LayoutOf(TerrainHelper.GetChunkID(cx, cz));
        bool flagH = h != 0 && Differs(cx + h, cz, a);
        bool flagV = v != 0 && Differs(cx, cz + v, a);
        bool flagD = h != 0 && v != 0 && Differs(cx + h, cz + v, a);
        int b = a;
        if (flagH) b = m_masks.LayoutOf(TerrainHelper.GetChunkID(cx + h, cz));
        if (flagV) b = m_masks.LayoutOf(TerrainHelper.GetChunkID(cx, cz + v));
        if (flagD) b = m_masks.LayoutOf(TerrainHelper.GetChunkID(cx + h, cz + v));
        if (b == a)
        {
            Array.Fill(m_corners, new Color(0f, 0f, 0f, 0f));
            return;
        }
        int k = h != 0 && v != 0 ? Bit(flagH) + Bit(flagV) + Bit(flagD) : h != 0 ? Bit(flagH) + 1 : v != 0 ? Bit(flagV) + 1 : 0;
        float blue = h != 0 ? 1f : m_blendScale, alpha = v != 0 ? 1f : m_blendScale;
        float hh = h * Eighth, vv = v * Eighth;
        if (k is 1 or 3)
        {
            if (!flagH && !flagV)
            {
                float q = a > b ? Eighth : 5 * Eighth;
                SetCorners(blue, alpha, (q - hh, q - vv), (q + hh, q - vv), (q - hh, q + vv), (q + hh, q + vv));
            }
            else if (flagH && flagV)
            {
                float q = a > b ? 7 * Eighth : 3 * Eighth;
                SetCorners(blue, alpha, (q + hh, q + vv), (q - hh, q + vv), (q + hh, q - vv), (q - hh, q - vv));
            }
            else
            {
                float q = a > b ? 0f : 0.5f;
                if (flagH)
                    SetCorners(blue, alpha, (q + Eighth - hh, q + 3 * Eighth + vv), (q + Eighth + hh, q + 3 * Eighth + vv),
                        (q + Eighth - hh, q + 3 * Eighth - vv), (q + Eighth + hh, q + 3 * Eighth - vv));
                else
                    SetCorners(blue, alpha, (q + 3 * Eighth + hh, q + Eighth - vv), (q + 3 * Eighth - hh, q + Eighth - vv),
                        (q + 3 * Eighth + hh, q + Eighth + vv), (q + 3 * Eighth - hh, q + Eighth + vv));
            }
            return;
        }
        float t = a < b ? 1f : -1f;
        float r0, r1, g0, g1;
        if (flagH)
        {
            r0 = (hh + Eighth) * t * h + 0.25f;
            r1 = (hh - Eighth) * t * h + 0.25f;
            (g0, g1) = v != 0 ? (7 * Eighth + vv, 7 * Eighth - vv) : (0.5f, 1f);
        }
        else
        {
            (r0, r1) = h != 0 ? (7 * Eighth + hh, 7 * Eighth - hh) : (0.5f, 1f);
            g0 = (vv + Eighth) * t * v + 0.25f;
            g1 = (vv - Eighth) * t * v + 0.25f;
        }
        SetCorners(blue, alpha, (r0, g0), (r1, g0), (r0, g1), (r1, g1));
    }

    // A neighbour of the same ground, or of water, does not blend.
    private bool Differs(int cx, int cz, int own)
    {
        int layout = m_masks.LayoutOf(TerrainHelper.GetChunkID(cx, cz));
        return layout != own && layout != (int)TerrainType.Water;
    }

    private static int Bit(bool flag) => flag ? 1 : 0;

    private void SetCorners(float blue, float alpha, (float r, float g) c1, (float r, float g) c2, (float r, float g) c3, (float r, float g) c4)
    {
        m_corners[0] = new Color(c1.r, c1.g, blue, alpha);
        m_corners[1] = new Color(c2.r, c2.g, blue, alpha);
        m_corners[2] = new Color(c3.r, c3.g, blue, alpha);
        m_corners[3] = new Color(c4.r, c4.g, blue, alpha);
    }

    /// <summary>Bakes one chunk into its pieces: one per material that has triangles, for the "mesh" data file.</summary>
    public IEnumerable<StaticTerrainMeshData> BakeChunk(int cx, int cz)
    {
        foreach (TerrainMeshData data in m_meshData)
            data.Clear();
        MakeOneGrid(cx, cz);
        foreach (TerrainMeshData data in m_meshData)
        {
            if (data.triangles.Count == 0)
                continue;
            var piece = new StaticTerrainMeshData();
            piece.CopyFrom(data);
            yield return piece;
        }
    }
}
