namespace Veltrane.GameFramework;

/// <summary>The eight neighbours of a grid, counter-clockwise from the one above.</summary>
public enum RectSide
{
    Up = 0,
    LeftUp = 1,
    Left = 2,
    LeftDown = 3,
    Down = 4,
    RightDown = 5,
    Right = 6,
    RightUp = 7,
}
