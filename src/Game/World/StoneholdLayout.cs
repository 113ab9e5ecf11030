using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>A rectangle of grids whose terrain type overrides that of the chunks it lies in.</summary>
public struct StoneholdLayout
{
    /// <summary>A <see cref="TerrainType"/> value.</summary>
    public int layout;

    /// <summary>The rectangle in kingdom grids; both maxima belong to it.</summary>
    public RectInt surface;
}
