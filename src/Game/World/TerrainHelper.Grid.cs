using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>
/// The map's grid arithmetic, with every size taken from <see cref="TerrainSetting.Instance"/>. Two division
/// conventions meet here: chunk ids and kingdom tiles of scene positions wrap with a non-negative modulo, while
/// the authoring-side chunk functions divide and take remainders toward zero.
/// </summary>
public static partial class TerrainHelper
{
    private const float RotateStep = -45f;

    private static TerrainSetting Setting =>
        TerrainSetting.Instance ?? throw new InvalidOperationException("the terrain setting is missing");

    public static int GetGridIDByPos(int gx, int gz) => gx + gz * Setting.MapWidth;

    public static (int gx, int gz) GetGridPosByID(int gridId)
    {
        int width = Setting.MapWidth;
        return (gridId % width, gridId / width);
    }

    /// <summary>The offset code a covered grid (gx, gz) stores for the item whose origin is (px, pz).</summary>
    public static int CalcGridOffsetID(int gx, int gz, int px, int pz)
    {
        int dx = gx - px, dz = gz - pz;
        int sign = (dx < 0 ? 1 : 0) + (dz < 0 ? 2 : 0);
        return (1 + sign) * TerrainDefine.GridMaskPrefix + Math.Abs(dx) + 100 * Math.Abs(dz);
    }

    /// <summary>
    /// The grid id of the origin of the item that covers <paramref name="gridId"/> with the offset code
    /// <paramref name="code"/>, or -1 when that origin lies outside the kingdom (a damaged code names no item).
    /// </summary>
    public static int CalcParentGridID(int gridId, int code)
    {
        TerrainSetting setting = Setting;
        (int gx, int gz) = GetGridPosByID(gridId);
        int dx = code % 100, dz = code / 100 % 100;
        int sign = code / TerrainDefine.GridMaskPrefix - 1;
        if ((sign & 1) != 0) dx = -dx;
        if ((sign & 2) != 0) dz = -dz;
        int ox = gx - dx, oz = gz - dz;
        if (ox < 0 || ox >= setting.MapWidth || oz < 0 || oz >= setting.MapWidth)
            return -1;
        return ox + oz * setting.MapWidth;
    }

    /// <summary>The kingdom's chunk id of chunk coordinates anywhere on the plane: both wrap by <see cref="TerrainSetting.TerrainNum"/>.</summary>
    public static int GetChunkID(int cx, int cz)
    {
        int num = Setting.TerrainNum;
        return ClampTerrainIndex(cx, num) + ClampTerrainIndex(cz, num) * num;
    }

    /// <summary>The non-negative remainder of <paramref name="index"/> by <paramref name="length"/>.</summary>
    public static int ClampTerrainIndex(int index, int length)
    {
        int r = index % length;
        return r < 0 ? r + length : r;
    }

    public static int GetChunkIDByGridPos(int gx, int gz)
    {
        int width = Setting.TerrainWidth;
        return GetChunkID(gx / width, gz / width);
    }

    public static (int cx, int cz) GetChunkXYByPos(int gx, int gz)
    {
        int width = Setting.TerrainWidth;
        return (gx / width, gz / width);
    }

    public static (int lx, int lz) GetPosInChunk(int gx, int gz)
    {
        int width = Setting.TerrainWidth;
        return (gx % width, gz % width);
    }

    /// <summary>The chunk index of kingdom grid (gx, gz) without wrapping.</summary>
    public static int GetChunkIndexByPos(int gx, int gz)
    {
        TerrainSetting setting = Setting;
        return gx / setting.TerrainWidth + gz / setting.TerrainWidth * setting.TerrainNum;
    }

    /// <summary>
    /// The region of grid (gx, gz) inside its chunk, 0 to 8 (column + 3 * row): the corners 0, 2, 6 and 8 and the
    /// edges lie within <see cref="TerrainSetting.ChunkBoundaryWidth"/> of the chunk's sides, 4 is the centre.
    /// </summary>
    public static int GetIndexInChunk(int gx, int gz)
    {
        TerrainSetting setting = Setting;
        return RegionColumn(gx % setting.TerrainWidth, setting) + 3 * RegionColumn(gz % setting.TerrainWidth, setting);
    }

    // A negative remainder (a grid left of or below the kingdom's origin) counts as inside the low border.
    private static int RegionColumn(int local, TerrainSetting setting) =>
        local < setting.ChunkBoundaryWidth ? 0 : local < setting.TerrainWidth - setting.ChunkBoundaryWidth ? 1 : 2;

    /// <summary>The turn of rotation index <paramref name="index"/>: -45 degrees a step.</summary>
    public static float GetRotateByIndex(int index) => RotateStep * index;

    /// <summary>The rotation index of a turn: the angle truncated to whole degrees, divided by -45 toward zero.</summary>
    public static int GetRotateIndex(float angle) => (int)angle / (int)RotateStep;

    public static string GetItemTemplateNamePrefix(int itemType) =>
        itemType >= 0 && itemType < TerrainDefine.TerrainItemNames.Count ? TerrainDefine.TerrainItemNames[itemType] : string.Empty;

    /// <summary>The type of the first prefix, in the fixed probe order, that occurs anywhere in the name; 0 for none.</summary>
    public static int GetItemTypeByName(string name)
    {
        foreach (TerrainItemType type in TerrainDefine.NameProbeOrder)
        {
            if (name.Contains(TerrainDefine.TerrainItemNames[(int)type], StringComparison.Ordinal))
                return (int)type;
        }
        return 0;
    }

    public static TerrainItemLayer GetItemLayerFromItemType(int itemType) => (TerrainItemType)itemType switch
    {
        TerrainItemType.Surface => TerrainItemLayer.Surface,
        TerrainItemType.Applique => TerrainItemLayer.Applique,
        _ => TerrainItemLayer.Item,
    };

    public static TerrainItemLayer GetItemLayerByName(string name) => GetItemLayerFromItemType(GetItemTypeByName(name));

    /// <summary>The template folder of a type, or with <paramref name="forEditor"/> its authoring path "Assets/Data/{folder}".</summary>
    public static string GetTemplatePath(int itemType, bool forEditor)
    {
        string folder = TemplateFolder(itemType);
        return forEditor ? string.Format(CultureInfo.InvariantCulture, "Assets/Data/{0}", folder) : folder;
    }

    /// <summary>The authoring path of a type's art, "Assets/Art/{folder}".</summary>
    public static string GetArtPath(int itemType) => string.Format(CultureInfo.InvariantCulture, "Assets/Art/{0}", TemplateFolder(itemType));

    private static string TemplateFolder(int itemType) =>
        itemType >= 0 && itemType < TerrainDefine.TemplateFolders.Count ? TerrainDefine.TemplateFolders[itemType] : string.Empty;

    /// <summary>
    /// The grid mask of a template code for a map being authored: a code not seen yet is appended to
    /// <paramref name="codes"/>, and its mask is the list's new count.
    /// </summary>
    public static int AddTemplateCode(int code, Dictionary<int, int> masks, List<int> codes)
    {
        if (masks.TryGetValue(code, out int mask))
            return mask;
        codes.Add(code);
        masks[code] = codes.Count;
        return codes.Count;
    }
}
