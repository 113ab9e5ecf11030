using System.Numerics;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// One baked ground piece of the "mesh" data file: the part of one terrain chunk drawn with one material.
/// Vertices are (x, z) in whole grids from the kingdom tile's corner; colours keep red and green as hundredths
/// and blue and alpha as whole blend scales.
/// </summary>
public sealed class StaticTerrainMeshData
{
    public int matIndex;
    public Vector2[] vertices = [];
    public Color32[] colors = [];
    public int[] triangles = [];

    /// <summary>Takes a baked material list: x and z of each vertex, the indices, and each colour as (r * 100, g * 100, b, a).</summary>
    public void CopyFrom(TerrainMeshData data)
    {
        matIndex = data.matIndex;
        vertices = new Vector2[data.vertices.Count];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new Vector2(data.vertices[i].X, data.vertices[i].Z);
        triangles = [.. data.triangles];
        colors = new Color32[data.colors.Count];
        for (int i = 0; i < colors.Length; i++)
        {
            Color c = data.colors[i];
            colors[i] = new Color32(LowByte(c.R * 100f), LowByte(c.G * 100f), LowByte(c.B), LowByte(c.A));
        }
    }

    // Truncated toward zero, then the low 8 bits, as the file keeps them.
    private static byte LowByte(float value) => (byte)((int)value & 0xFF);
}
