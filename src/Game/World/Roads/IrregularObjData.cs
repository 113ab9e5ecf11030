using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>A map object of any footprint: the grids it covers, listed by the author, and their quarter turns.</summary>
public sealed class IrregularObjData
{
    public bool AllowRotation = true;
    public string template = string.Empty;
    public float ratio = 1f;
    public Vector3 halfBoundingBoxSize;
    public List<Grid2D> CoverGrids = [];

    private readonly List<Grid2D>?[] m_rotated = new List<Grid2D>?[4];

    public IReadOnlyList<Grid2D> GetRotatedCoverGrids(int rotateIdx)
    {
        int slot = ((rotateIdx % 4) + 4) % 4;
        if (slot == 0)
            return CoverGrids;
        if (m_rotated[slot] is { } cached)
            return cached;
        GridMatrix matrix = Grid2D.GetRotateMatrix(rotateIdx);
        return m_rotated[slot] = CoverGrids.Select(g => g.MulMatrix(matrix)).ToList();
    }
}
