using System.Numerics;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>The vertex, colour and index lists of one ground material while a chunk window is assembled or baked.</summary>
public sealed class TerrainMeshData
{
    public int matIndex;
    public readonly List<Vector3> vertices = [];
    public readonly List<Color> colors = [];
    public readonly List<int> triangles = [];

    public void Clear()
    {
        vertices.Clear();
        colors.Clear();
        triangles.Clear();
    }
}
