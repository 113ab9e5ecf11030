/*
 * Serialises the map setting, the item data, the roads and the baked ground mesh, one public
 * method per data file, each into a writer the caller supplies and closes. The output carries no
 * field names or tags, so the order of the writes is the format itself: a change here needs the
 * same change in the matching TerrainHelper reader. The methods share no state and can run in any
 * order, and the private helpers write the counted lists and the sparse mask layers.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// Writes the four terrain data files in the layouts <see cref="TerrainHelper"/> reads, for the content build
/// that generates a map. Counts precede every list; the per-chunk sequences of "terrain" and "mesh" run over
/// every chunk id.
/// </summary>
public static class TerrainFileWriter
{
    public static void WriteSetting(FastBinnayWriter writer, TerrainSetting setting)
    {
        writer.Write(setting.MapWidth);
        writer.Write(setting.TerrainWidth);
        writer.Write(setting.TerrainNum);
        writer.Write(setting.ChunkBoundaryWidth);
        // A null array is written as count 0, so it reads back as an empty array.
        WriteList(writer, setting.TerrainLayout ?? []);
        StoneholdLayout[] surfaces = setting.SurfaceLayout ?? [];
        writer.Write(surfaces.Length);
        foreach (StoneholdLayout surface in surfaces)
        {
            writer.Write(surface.layout);
            writer.Write(surface.surface.XMin);
            writer.Write(surface.surface.XMax);
            writer.Write(surface.surface.YMin);
            writer.Write(surface.surface.YMax);
        }
        (int x, int y)[] fogAreas = setting.FogAreas ?? [];
        writer.Write(fogAreas.Length);
        foreach ((int x, int y) in fogAreas)
        {
            writer.Write(x);
            writer.Write(y);
        }
    }

    public static void WriteTerrainData(FastBinnayWriter writer, TerrainChunkData data)
    {
        WriteList(writer, data.TemplateCodes);
        // Only non-zero masks are stored, and this count must use the same test as the loop below
        // or the reader loses its place. Masks 0, 7, 0, 3 give count 2, then the pairs 1, 7 and 3,
        // 3.
        int items = data.ItemMasks.Count(mask => mask != 0);
        writer.Write(items);
        for (int gridId = 0; gridId < data.ItemMasks.Length; gridId++)
        {
            if (data.ItemMasks[gridId] == 0)
                continue;
            writer.Write(gridId);
            writer.Write(data.ItemMasks[gridId]);
        }
        WriteMasks(writer, data.AppliqueMasks);
        WriteMasks(writer, data.SurfaceMasks);
        WriteList(writer, data.Strongholds);
        // The number of chunks is not written; the reader derives it from its own setting.
        // TerrainNum 3 gives nine lists, with a count of 0 for a chunk without surfaces.
        int chunks = data.Setting.TerrainNum * data.Setting.TerrainNum;
        for (int chunkId = 0; chunkId < chunks; chunkId++)
            WriteList(writer, data.Surfaces.GetValueOrDefault(chunkId) ?? []);
    }

    public static void WriteRoads(FastBinnayWriter writer, IReadOnlyDictionary<int, List<uint>> roads)
    {
        writer.Write(roads.Count);
        // Sorting by chunk id makes the output independent of the dictionary's enumeration order.
        foreach ((int chunkId, List<uint> ids) in roads.OrderBy(entry => entry.Key))
        {
            writer.Write(chunkId);
            writer.Write(ids.Count);
            foreach (uint id in ids)
                writer.Write(id);
        }
    }

    /// <summary>The baked pieces of every chunk id, in chunk order.</summary>
    public static void WriteMesh(FastBinnayWriter writer, IReadOnlyList<IReadOnlyList<StaticTerrainMeshData>> piecesByChunk)
    {
        // No outer count is written: the reader expects one entry per row of its mesh table, an
        // empty one included.
        foreach (IReadOnlyList<StaticTerrainMeshData> pieces in piecesByChunk)
        {
            writer.Write(pieces.Count);
            foreach (StaticTerrainMeshData piece in pieces)
            {
                // On reading, a later piece of the same chunk and material replaces the earlier
                // one.
                writer.Write(piece.matIndex);
                writer.Write(piece.vertices.Length);
                foreach (Vector2 v in piece.vertices)
                {
                    // The cast drops the fraction, so 2.75 is stored as 2 and only whole
                    // coordinates survive.
                    writer.Write((int)v.X);
                    writer.Write((int)v.Y);
                }
                writer.Write(piece.colors.Length);
                foreach (Color32 c in piece.colors)
                {
                    writer.Write((int)c.R);
                    writer.Write((int)c.G);
                    writer.Write((int)c.B);
                    writer.Write((int)c.A);
                }
                WriteList(writer, piece.triangles);
            }
        }
    }

    private static void WriteMasks(FastBinnayWriter writer, Dictionary<int, ushort> masks)
    {
        writer.Write(masks.Count);
        foreach ((int gridId, ushort mask) in masks.OrderBy(entry => entry.Key))
        {
            writer.Write(gridId);
            writer.Write((int)mask);
        }
    }

    private static void WriteList(FastBinnayWriter writer, IReadOnlyCollection<int> values)
    {
        writer.Write(values.Count);
        foreach (int value in values)
            writer.Write(value);
    }
}
