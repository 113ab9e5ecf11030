namespace Veltrane.GameFramework;

/// <summary>One map item to place; a scratch record the streamers reuse.</summary>
public sealed class TerrainItemParam
{
    /// <summary>A <see cref="TerrainItemType"/> value.</summary>
    public int itemType;

    /// <summary>The centre of the origin grid in kingdom grids (gx + 0.5).</summary>
    public float x;

    /// <summary>The centre of the origin grid in kingdom grids (gz + 0.5).</summary>
    public float z;

    /// <summary>The turn about the vertical axis, in degrees.</summary>
    public float rotation;

    /// <summary>The template name.</summary>
    public string name = string.Empty;
}
