using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Finds and reads the four terrain data files. Each reader keeps what it read before an error: a damaged file
/// is logged with its error and stack trace, and the map is built from the part that was sound.
/// </summary>
public static partial class TerrainHelper
{
    /// <summary>The authoring path of a data file, "{ConfigPath}/{name}.bytes".</summary>
    public static string GetConfigPath(string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}.bytes", TerrainDefine.ConfigPath, name);

    /// <summary>
    /// A read-only stream on the data file <paramref name="name"/>, or null when it does not exist. In a game run
    /// with bundles the asset index finds it (a packaged file is copied to the data folder first, since the
    /// package folder of a phone cannot be read as a plain file); otherwise it is the authoring path under the
    /// package folder.
    /// </summary>
    public static Stream? LoadFileStream(string name)
    {
        string? path = LocateDataFile(name);
        if (path is null || !FileHelper.IsFileExist(path))
            return null;
        return File.OpenRead(path);
    }

    private static string? LocateDataFile(string name)
    {
        if (GameMain.Instance is { } main && EngineObject.IsAlive(main) && ConfigData.Instance.AssetBundleMode)
        {
            string found = AssetModule.Instance?.SearchFile(name) ?? string.Empty;
            if (found.Length == 0 || !FileHelper.IsPackagePath(found))
                return found.Length == 0 ? null : found;
            return CopyToDataFolder(found);
        }
        if (PathConfinement.TryCombine(AppFolders.Package, GetConfigPath(name), out string packaged))
            return packaged;
        EngineLog.Error($"terrain data file {name}: the name leaves the package folder");
        return null;
    }

    private static string? CopyToDataFolder(string packaged)
    {
        if (!PathConfinement.IsConfined(packaged, [AppFolders.Package])
            || !PathConfinement.TryCombine(AppFolders.Data, FileHelper.PackageRelativePath(packaged), out string copy))
        {
            EngineLog.Error($"terrain data file {packaged}: refused, it leaves the package or data folder");
            return null;
        }
        return FileHelper.CopyAssetsFileTo(packaged, copy) ? copy : null;
    }

    /// <summary>A new setting read from "setting"; null when the file is missing or its sizes cannot build a map.</summary>
    public static TerrainSetting? ReadTerrainSetting()
    {
        var setting = new TerrainSetting();
        if (!ReadFile(TerrainDefine.SettingConfigName, reader => ReadSetting(reader, setting)))
            return null;
        if (!setting.HasUsableSizes(out string problem))
        {
            EngineLog.Error($"terrain setting refused: {problem} (MapWidth {setting.MapWidth}, TerrainWidth {setting.TerrainWidth}, " +
                $"TerrainNum {setting.TerrainNum}, ChunkBoundaryWidth {setting.ChunkBoundaryWidth})");
            return null;
        }
        return setting;
    }

    private static void ReadSetting(FastBinnayReader reader, TerrainSetting setting)
    {
        setting.MapWidth = reader.ReadInt32();
        setting.TerrainWidth = reader.ReadInt32();
        setting.TerrainNum = reader.ReadInt32();
        setting.ChunkBoundaryWidth = reader.ReadInt32();

        int[] layout = new int[ReadCount(reader, 1, "TerrainLayout")];
        setting.TerrainLayout = layout;
        for (int i = 0; i < layout.Length; i++)
            layout[i] = reader.ReadInt32();

        var surfaces = new StoneholdLayout[ReadCount(reader, 5, "SurfaceLayout")];
        setting.SurfaceLayout = surfaces;
        for (int i = 0; i < surfaces.Length; i++)
        {
            surfaces[i].layout = reader.ReadInt32();
            int xMin = reader.ReadInt32(), xMax = reader.ReadInt32(), yMin = reader.ReadInt32(), yMax = reader.ReadInt32();
            surfaces[i].surface = new RectInt(xMin, xMax, yMin, yMax);
        }

        var fogAreas = new (int x, int y)[ReadCount(reader, 2, "FogAreas")];
        setting.FogAreas = fogAreas;
        for (int i = 0; i < fogAreas.Length; i++)
            fogAreas[i] = (reader.ReadInt32(), reader.ReadInt32());
    }

    /// <summary>Fills the item data of a kingdom from "terrain".</summary>
    public static void ReadTerrainData(TerrainChunkData data) =>
        ReadFile(TerrainDefine.TerrainConfigName, reader => ReadItems(reader, data));

    private static void ReadItems(FastBinnayReader reader, TerrainChunkData data)
    {
        int codes = ReadCount(reader, 1, "TemplateCodes");
        data.TemplateCodes.Capacity = Math.Max(data.TemplateCodes.Capacity, data.TemplateCodes.Count + codes);
        for (int i = 0; i < codes; i++)
            data.TemplateCodes.Add(reader.ReadInt32());

        ushort[] itemMasks = data.ItemMasks;
        for (int i = 0, n = reader.ReadInt32(); i < n; i++)
        {
            int gridId = reader.ReadInt32();
            int mask = reader.ReadInt32();
            if ((uint)gridId >= (uint)itemMasks.Length)
                throw new InvalidDataException($"grid id {gridId} outside the {itemMasks.Length} item masks");
            itemMasks[gridId] = (ushort)mask;
        }
        ReadMaskLayer(reader, data.AppliqueMasks);
        ReadMaskLayer(reader, data.SurfaceMasks);

        int[] strongholds = new int[ReadCount(reader, 1, "Strongholds")];
        data.Strongholds = strongholds;
        for (int i = 0; i < strongholds.Length; i++)
            strongholds[i] = reader.ReadInt32();

        int chunks = data.Setting.TerrainNum * data.Setting.TerrainNum;
        for (int chunkId = 0; chunkId < chunks; chunkId++)
        {
            int n = reader.ReadInt32();
            if (n < 1)
                continue;
            List<int> list = data.GetSurfaces(chunkId, true);
            list.EnsureCapacity(list.Count + (int)Math.Min(n, reader.BytesLeft));
            for (int i = 0; i < n; i++)
                list.Add(reader.ReadInt32());
        }
    }

    private static void ReadMaskLayer(FastBinnayReader reader, Dictionary<int, ushort> masks)
    {
        int n = reader.ReadInt32();
        // Room for the pairs the file can still hold (two bytes at least each); the count alone only drives the loop.
        masks.EnsureCapacity(masks.Count + (int)Math.Clamp(Math.Min(n, reader.BytesLeft / 2), 0, int.MaxValue));
        for (int i = 0; i < n; i++)
        {
            int gridId = reader.ReadInt32();
            masks[gridId] = (ushort)reader.ReadInt32();
        }
    }

    /// <summary>Replaces the road ids of every chunk with those of "road".</summary>
    public static void ReadRoads(TerrainChunkData data) =>
        ReadFile(TerrainDefine.RoadConfigName, reader =>
        {
            var roads = new Dictionary<int, List<uint>>();
            data.Roads = roads;
            for (int i = 0, n = reader.ReadInt32(); i < n; i++)
            {
                int chunkId = reader.ReadInt32();
                int count = ReadCount(reader, 1, "road ids");
                if (!roads.TryGetValue(chunkId, out List<uint>? list))
                    roads[chunkId] = list = new List<uint>(count);
                for (int j = 0; j < count; j++)
                    list.Add(reader.ReadUInt32());
            }
        });

    /// <summary>
    /// Fills the mesh table (rows: chunk ids, columns: ground materials) from "mesh". A piece enters its cell as
    /// soon as its material is read, replacing an earlier one; each of its arrays is set once it is whole, so a
    /// piece cut short keeps the arrays read before the cut and the others stay empty.
    /// </summary>
    public static void ReadTerrainMeshData(StaticTerrainMeshData?[,] table) =>
        ReadFile(TerrainDefine.TerrainMeshName, reader =>
        {
            int rows = table.GetLength(0), materials = table.GetLength(1);
            for (int chunkId = 0; chunkId < rows; chunkId++)
            {
                for (int p = 0, pieces = reader.ReadInt32(); p < pieces; p++)
                {
                    int matIndex = reader.ReadInt32();
                    if ((uint)matIndex >= (uint)materials)
                        throw new InvalidDataException($"chunk {chunkId}: material {matIndex} has no mesh holder (there are {materials})");
                    var piece = new StaticTerrainMeshData { matIndex = matIndex };
                    table[chunkId, matIndex] = piece;
                    piece.vertices = ReadVertices(reader);
                    piece.colors = ReadColors(reader);
                    piece.triangles = ReadInts(reader, "triangles");
                }
            }
        });

    private static Vector2[] ReadVertices(FastBinnayReader reader)
    {
        var vertices = new Vector2[ReadCount(reader, 2, "vertices")];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new Vector2(reader.ReadInt32(), reader.ReadInt32());
        return vertices;
    }

    private static Color32[] ReadColors(FastBinnayReader reader)
    {
        var colors = new Color32[ReadCount(reader, 4, "colours")];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = new Color32((byte)reader.ReadInt32(), (byte)reader.ReadInt32(), (byte)reader.ReadInt32(), (byte)reader.ReadInt32());
        return colors;
    }

    private static int[] ReadInts(FastBinnayReader reader, string what)
    {
        int[] values = new int[ReadCount(reader, 1, what)];
        for (int i = 0; i < values.Length; i++)
            values[i] = reader.ReadInt32();
        return values;
    }

    /// <summary>
    /// A count that sizes a container: refused when negative or when its elements, at <paramref name="minBytes"/>
    /// each, could not fit in what the file has left, so a damaged count never allocates beyond the file.
    /// </summary>
    private static int ReadCount(FastBinnayReader reader, int minBytes, string what)
    {
        int count = reader.ReadInt32();
        if (count < 0)
            throw new InvalidDataException($"negative count {count} for {what}");
        long left = reader.BytesLeft;
        if ((long)count * minBytes > left)
            throw new InvalidDataException($"count {count} for {what} cannot fit in the {left} bytes left");
        return count;
    }

    /// <summary>
    /// Opens the data file, reads it and closes it whatever happens; an error stops the file and is written to the
    /// engine's log with its stack trace. False when the file does not exist.
    /// </summary>
    private static bool ReadFile(string name, Action<FastBinnayReader> read)
    {
        Stream? stream;
        try
        {
            stream = LoadFileStream(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"terrain data file {name}: {e.Message}");
            return false;
        }
        if (stream is null)
            return false;
        var reader = new FastBinnayReader();
        try
        {
            reader.Init(stream);
            read(reader);
        }
        catch (Exception e) when (e is EndOfStreamException or OverflowException or InvalidDataException or IOException)
        {
            EngineLog.Error($"terrain data file {name}: {e.Message} \n{e.StackTrace}");
        }
        finally
        {
            reader.Close();
            stream.Dispose();
        }
        return true;
    }
}
