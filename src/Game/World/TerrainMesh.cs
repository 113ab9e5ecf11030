using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Base of the ground builders: one vertex, colour and index list per ground material, assembled chunk by chunk
/// for a window of terrain chunks and handed to that material's mesh holder.
/// </summary>
public class TerrainMesh
{
    protected readonly TerrainSetting m_setting;
    protected readonly MeshFilter?[] m_meshHolders;
    protected readonly TerrainMeshData[] m_meshData;

    public TerrainMesh(TerrainSetting setting, MeshFilter?[] meshHolders)
    {
        m_setting = setting;
        m_meshHolders = meshHolders;
        m_meshData = new TerrainMeshData[meshHolders.Length];
        for (int i = 0; i < m_meshData.Length; i++)
            m_meshData[i] = new TerrainMeshData { matIndex = i };
    }

    /// <summary>The lists of one material, as the last rebuild left them.</summary>
    public TerrainMeshData GetMeshData(int matIndex) => m_meshData[matIndex];

    /// <summary>Rebuilds every material's mesh for the chunks xMin..xMax by zMin..zMax (inclusive).</summary>
    public void Refresh(int xMin, int xMax, int zMin, int zMax)
    {
        foreach (TerrainMeshData data in m_meshData)
            data.Clear();
        for (int z = zMin; z <= zMax; z++)
        {
            for (int x = xMin; x <= xMax; x++)
                MakeOneGrid(x, z);
        }
        for (int i = 0; i < m_meshData.Length; i++)
            UpdateMesh(i);
    }

    /// <summary>
    /// Hands a material's lists to its holder: the mesh "terrain_{matIndex + 1}" is made on first use and emptied
    /// after; a material without triangles leaves it empty.
    /// </summary>
    public void UpdateMesh(int matIndex)
    {
        if (m_meshHolders[matIndex] is not { } holder || !EngineObject.IsAlive(holder))
            return;
        Mesh? mesh = holder.Mesh;
        if (mesh is null || !EngineObject.IsAlive(mesh))
            holder.Mesh = mesh = new Mesh(string.Format(CultureInfo.InvariantCulture, "terrain_{0}", matIndex + 1));
        else
            mesh.Clear();
        TerrainMeshData data = m_meshData[matIndex];
        if (data.triangles.Count == 0)
            return;
        mesh.SetVertices(CollectionsMarshal.AsSpan(data.vertices));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(data.triangles), 0);
        mesh.SetColors(CollectionsMarshal.AsSpan(data.colors));
        mesh.RecalculateNormals();
    }

    /// <summary>Adds one chunk's ground to the lists; the base adds nothing.</summary>
    public virtual void MakeOneGrid(int cx, int cz)
    {
    }

    /// <summary>Empties the lists and destroys the meshes this builder made.</summary>
    public virtual void Dispose()
    {
        foreach (TerrainMeshData data in m_meshData)
            data.Clear();
        foreach (MeshFilter? holder in m_meshHolders)
        {
            if (holder is not null && EngineObject.IsAlive(holder) && holder.Mesh is { } mesh)
            {
                holder.Mesh = null;
                EngineObject.Destroy(mesh);
            }
        }
    }
}
