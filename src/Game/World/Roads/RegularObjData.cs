using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>A rectangular map object of the authoring side and the grids it covers at each quarter turn.</summary>
public sealed class RegularObjData
{
    public bool AllowRotation = true;
    public string template = string.Empty;
    public int width = 1;
    public int height = 1;
    public float ratio = 1f;
    public Vector3 scale = Vector3.One;

    private readonly List<Grid2D>?[] m_rotated = new List<Grid2D>?[4];

    /// <summary>The covered offsets from the origin grid, turned by <paramref name="rotateIdx"/> quarter turns; made once per turn.</summary>
    public IReadOnlyList<Grid2D> GetRotatedCoverGrids(int rotateIdx)
    {
        int slot = ((rotateIdx % 4) + 4) % 4;
        if (m_rotated[slot] is { } cached)
            return cached;
        GridMatrix matrix = Grid2D.GetRotateMatrix(rotateIdx);
        var grids = new List<Grid2D>();
        int across = (int)MathF.Ceiling(scale.X * width), deep = (int)MathF.Ceiling(scale.Z * height);
        for (int x = 0; x < across; x++)
        {
            for (int z = 0; z < deep; z++)
                grids.Add(new Grid2D(x, z).MulMatrix(matrix));
        }
        return m_rotated[slot] = grids;
    }
}
