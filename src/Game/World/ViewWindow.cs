using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>
/// The cells (terrain chunks or small chunks, <paramref name="XMin"/> to <paramref name="XMax"/> by
/// <paramref name="ZMin"/> to <paramref name="ZMax"/>, inclusive) that a view window around the camera rig covers.
/// </summary>
public readonly record struct ViewWindow(int XMin, int XMax, int ZMin, int ZMax)
{
    /// <summary>The cells of side <paramref name="cellSize"/> from <paramref name="offsetMin"/> to <paramref name="offsetMax"/> grids around the position.</summary>
    public static ViewWindow Around(Vector3 position, float offsetMin, float offsetMax, float cellSize) => new(
        (int)MathF.Floor((position.X + offsetMin) / cellSize),
        (int)MathF.Floor((position.X + offsetMax) / cellSize),
        (int)MathF.Floor((position.Z + offsetMin) / cellSize),
        (int)MathF.Floor((position.Z + offsetMax) / cellSize));
}
