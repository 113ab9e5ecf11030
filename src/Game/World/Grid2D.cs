namespace Veltrane.GameFramework;

/// <summary>A grid position or offset in whole grids, as the map's authoring side works with them.</summary>
public struct Grid2D : IEquatable<Grid2D>, IComparable<Grid2D>
{
    public int x;
    public int y;

    public Grid2D(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static readonly Grid2D Zero = new(0, 0);
    public static readonly Grid2D Up = new(0, 1);
    public static readonly Grid2D LeftUp = new(-1, 1);
    public static readonly Grid2D Left = new(-1, 0);
    public static readonly Grid2D LeftDown = new(-1, -1);
    public static readonly Grid2D Down = new(0, -1);
    public static readonly Grid2D RightDown = new(1, -1);
    public static readonly Grid2D right = new(1, 0);
    public static readonly Grid2D RightUp = new(1, 1);
    public static readonly Grid2D Invalid = new(-1, -1);

    /// <summary>The offsets of the eight neighbours, in <see cref="RectSide"/> order.</summary>
    public static readonly IReadOnlyList<Grid2D> RectSides = [Up, LeftUp, Left, LeftDown, Down, RightDown, right, RightUp];

    /// <summary>The four sides that share an edge with a grid.</summary>
    public static readonly IReadOnlyList<RectSide> Grid4Sides = [RectSide.Up, RectSide.Left, RectSide.Down, RectSide.Right];

    /// <summary>
    /// For each corner of a grid (bottom left, bottom right, top left, top right), its three neighbours in the order
    /// the water corner codes read them.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<Grid2D>> Corner4 =
    [
        [Left, Down, LeftDown],
        [RightDown, Down, right],
        [Left, Up, LeftUp],
        [RightUp, Up, right],
    ];

    public static readonly GridMatrix Rotate0Matrix = new(new(1, 0), new(0, 1));
    public static readonly GridMatrix Rotate90Matrix = new(new(0, -1), new(1, 0));
    public static readonly GridMatrix Rotate180Matrix = new(new(-1, 0), new(0, -1));
    public static readonly GridMatrix Rotate270Matrix = new(new(0, 1), new(-1, 0));

    /// <summary>The grid of a row-major index into a map <paramref name="width"/> grids wide.</summary>
    public static Grid2D CreateFromMapIdx(int index, int width) => new(index % width, index / width);

    /// <summary>The rotation by quarter turns: 1, 2 and 3 turn by 90, 180 and 270 degrees; any other index not at all.</summary>
    public static GridMatrix GetRotateMatrix(int index) => index switch
    {
        1 => Rotate90Matrix,
        2 => Rotate180Matrix,
        3 => Rotate270Matrix,
        _ => Rotate0Matrix,
    };

    public readonly Grid2D MulMatrix(GridMatrix matrix) =>
        new(matrix.Row0.x * x + matrix.Row0.y * y, matrix.Row1.x * x + matrix.Row1.y * y);

    public readonly bool IsInMap(int width, int height) => x >= 0 && x < width && y >= 0 && y < height;

    public static Grid2D operator +(Grid2D a, Grid2D b) => new(a.x + b.x, a.y + b.y);
    public static Grid2D operator -(Grid2D a, Grid2D b) => new(a.x - b.x, a.y - b.y);
    public static Grid2D operator *(Grid2D a, int factor) => new(a.x * factor, a.y * factor);
    public static bool operator ==(Grid2D a, Grid2D b) => a.Equals(b);
    public static bool operator !=(Grid2D a, Grid2D b) => !a.Equals(b);

    public readonly bool Equals(Grid2D other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Grid2D other && Equals(other);

    public override readonly int GetHashCode() => x + y * 10000;

    /// <summary>Orders by x, then by y.</summary>
    public readonly int CompareTo(Grid2D other) => x != other.x ? x.CompareTo(other.x) : y.CompareTo(other.y);

    public override readonly string ToString() => $"(x:{x} y:{y})";
}
