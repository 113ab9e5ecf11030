using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The run-time ground builder: each chunk of the window copies the baked pieces of its chunk id from the "mesh"
/// data file, moved to the kingdom tile the chunk lies in.
/// </summary>
public sealed class TerrainMeshStatic : TerrainMesh
{
    private readonly StaticTerrainMeshData?[,] m_table;

    /// <summary>Reads the mesh table (one row per chunk id, one column per mesh holder) and drops pieces that cannot be drawn.</summary>
    public TerrainMeshStatic(TerrainSetting setting, MeshFilter?[] meshHolders) : base(setting, meshHolders)
    {
        m_table = new StaticTerrainMeshData?[setting.TerrainNum * setting.TerrainNum, meshHolders.Length];
        TerrainHelper.ReadTerrainMeshData(m_table);
        DropBrokenPieces();
    }

    public override void MakeOneGrid(int cx, int cz)
    {
        int mapWidth = m_setting.MapWidth;
        float tileX = MathF.Floor((float)cx * m_setting.TerrainWidth / mapWidth) * mapWidth;
        float tileZ = MathF.Floor((float)cz * m_setting.TerrainWidth / mapWidth) * mapWidth;
        int row = TerrainHelper.GetChunkID(cx, cz);
        for (int column = 0; column < m_table.GetLength(1); column++)
        {
            if (m_table[row, column] is { } piece)
                Append(piece, m_meshData[piece.matIndex], tileX, tileZ);
        }
    }

    private static void Append(StaticTerrainMeshData piece, TerrainMeshData data, float tileX, float tileZ)
    {
        int first = data.vertices.Count;
        data.vertices.EnsureCapacity(first + piece.vertices.Length);
        data.colors.EnsureCapacity(first + piece.colors.Length);
        data.triangles.EnsureCapacity(data.triangles.Count + piece.triangles.Length);
        foreach (Vector2 v in piece.vertices)
            data.vertices.Add(new Vector3(v.X + tileX, 0f, v.Y + tileZ));
        foreach (int index in piece.triangles)
            data.triangles.Add(index + first);
        foreach (Color32 c in piece.colors)
            data.colors.Add(new Color(c.R * 0.01f, c.G * 0.01f, c.B, c.A));
    }

    // A piece whose indices reach past its vertices, or whose colours do not match its vertices, would make the whole
    // material's mesh unusable; it is left out once, with a line naming it.
    private void DropBrokenPieces()
    {
        for (int row = 0; row < m_table.GetLength(0); row++)
        {
            for (int column = 0; column < m_table.GetLength(1); column++)
            {
                if (m_table[row, column] is not { } piece)
                    continue;
                string? problem = piece.colors.Length != piece.vertices.Length
                    ? $"{piece.colors.Length} colours for {piece.vertices.Length} vertices"
                    : piece.triangles.Length % 3 != 0 ? $"{piece.triangles.Length} indices, not whole triangles"
                    : piece.triangles.Any(i => (uint)i >= (uint)piece.vertices.Length) ? $"an index past its {piece.vertices.Length} vertices"
                    : null;
                if (problem is null)
                    continue;
                EngineLog.Error($"terrain mesh: the piece of chunk {row}, material {column} is skipped: {problem}");
                m_table[row, column] = null;
            }
        }
    }
}
