namespace Veltrane.GameFramework;

/// <summary>
/// A grid of painted water and the corner code that picks its water template: bit i is set when corner i
/// (bottom left, bottom right, top left, top right) is water all round. Corners of full water spread to the
/// neighbours that share them, creating extension grids where none was painted.
/// </summary>
public sealed class WaterGrid
{
    private const int FullCorner = 7;

    public Grid2D grid;
    public int code;
    public readonly int[] cornerCodes = new int[4];
    public readonly bool isExtend;

    public WaterGrid(Grid2D grid) : this(grid, false) { }

    public WaterGrid(Grid2D grid, bool isExtend)
    {
        this.grid = grid;
        this.isExtend = isExtend;
    }

    /// <summary>The three neighbours of corner <paramref name="corner"/>.</summary>
    public IReadOnlyList<Grid2D> CornerNeighbours(int corner) => Grid2D.Corner4[corner];

    public void SetCornerCode(int corner)
    {
        cornerCodes[corner] = FullCorner;
        code |= 1 << corner;
    }

    /// <summary>
    /// Works out the code from the square array of water grids (indexed [x, y]): a corner whose three neighbours are
    /// water, or lie outside the array, is full, and the neighbours inside share it.
    /// </summary>
    public void CalculateCode(WaterGrid?[,] waterGrids, Action<WaterGrid> addWaterGrid, Func<Grid2D, bool> isValid)
    {
        int size = waterGrids.GetLength(0);
        code = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            if (cornerCodes[corner] == FullCorner)
            {
                code |= 1 << corner;
                continue;
            }
            int cornerCode = 0;
            bool allValid = true;
            IReadOnlyList<Grid2D> neighbours = Grid2D.Corner4[corner];
            for (int j = 0; j < neighbours.Count; j++)
            {
                Grid2D n = grid + neighbours[j];
                if (!IsInMap(n.x, n.y, size))
                    cornerCode |= 1 << j;
                else if (!isValid(n))
                    allValid = false;
                else if (waterGrids[n.x, n.y] is not null)
                    cornerCode |= 1 << j;
            }
            cornerCodes[corner] = cornerCode;
            if (cornerCode != FullCorner && (cornerCode == 0 || isExtend || !allValid))
                continue;
            code |= 1 << corner;
            for (int j = 0; j < neighbours.Count; j++)
            {
                Grid2D n = grid + neighbours[j];
                if (!IsInMap(n.x, n.y, size))
                    continue;
                WaterGrid? other = waterGrids[n.x, n.y];
                if (other is null)
                {
                    waterGrids[n.x, n.y] = other = new WaterGrid(n, true);
                    addWaterGrid(other);
                }
                other.SetCornerCode((corner + j + 1) % 4);
            }
        }
    }

    public static bool IsInMap(int x, int y, int width) => x >= 0 && x < width && y >= 0 && y < width;
}
