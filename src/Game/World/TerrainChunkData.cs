namespace Veltrane.GameFramework;

/// <summary>
/// The items of one kingdom's map as the "terrain" and "road" data files give them: the grid masks of the three
/// layers, the template codes they stand for, strongholds, surface items per chunk and road ids per chunk.
/// Every kingdom tile of the world shows this one map.
/// </summary>
public sealed class TerrainChunkData
{
    /// <summary>The distinct template codes; grid mask m (1 to 10000) stands for <c>TemplateCodes[m - 1]</c>.</summary>
    public List<int> TemplateCodes = [];

    /// <summary>The item layer's grid mask of every grid, by grid id (gx + gz * MapWidth).</summary>
    public ushort[] ItemMasks;

    public Dictionary<int, ushort> AppliqueMasks = [];
    public Dictionary<int, ushort> SurfaceMasks = [];

    /// <summary>Grid ids of the strongholds.</summary>
    public int[] Strongholds = [];

    /// <summary>Grid ids of the surface items shown with each terrain chunk, by chunk id.</summary>
    public Dictionary<int, List<int>> Surfaces = [];

    /// <summary>Road ids of each terrain chunk, by chunk id.</summary>
    public Dictionary<int, List<uint>> Roads = [];

    private readonly Dictionary<int, string> m_templateNames = [];

    /// <summary>Empty item data sized by the current setting; the setting must have been read.</summary>
    public TerrainChunkData()
        : this(TerrainSetting.Instance ?? throw new InvalidOperationException("the terrain setting is missing: the \"setting\" data file could not be read"))
    {
    }

    /// <summary>Empty item data for a map of <paramref name="setting"/>'s sizes.</summary>
    public TerrainChunkData(TerrainSetting setting)
    {
        Setting = setting;
        ItemMasks = new ushort[setting.MapWidth * setting.MapWidth];
    }

    public TerrainSetting Setting { get; }

    private int MapWidth => Setting.MapWidth;

    /// <summary>Reads "terrain", then "road".</summary>
    public void Load()
    {
        TerrainHelper.ReadTerrainData(this);
        TerrainHelper.ReadRoads(this);
    }

    public void Dispose()
    {
        TemplateCodes.Clear();
        AppliqueMasks.Clear();
        SurfaceMasks.Clear();
        Surfaces.Clear();
        Roads.Clear();
        m_templateNames.Clear();
        ItemMasks = [];
        Strongholds = [];
    }

    public bool IsGridValid(int gx, int gz) => gx >= 0 && gx < MapWidth && gz >= 0 && gz < MapWidth;

    public int GetGridMask(int gridId, TerrainItemLayer layer) => layer switch
    {
        TerrainItemLayer.Surface => SurfaceMasks.GetValueOrDefault(gridId),
        TerrainItemLayer.Applique => AppliqueMasks.GetValueOrDefault(gridId),
        _ => (uint)gridId < (uint)ItemMasks.Length ? ItemMasks[gridId] : 0,
    };

    /// <summary>The template code an origin mask stands for; 0 for no item, and for a mask beyond the list (logged).</summary>
    public int GetTemplateCode(int mask)
    {
        if (mask == 0)
            return 0;
        if (mask > 0 && mask <= TemplateCodes.Count)
            return TemplateCodes[mask - 1];
        Debuger.LogError($"无效的Grid Mask: {mask}");
        return 0;
    }

    /// <summary>
    /// The grid id of the origin of what covers (gx, gz) in <paramref name="layer"/>: a grid outside the kingdom
    /// is read as grid (0, 0), a covered grid leads to its origin; -1 when an offset code points outside the kingdom.
    /// </summary>
    public int GetOriGridID(int gx, int gz, TerrainItemLayer layer)
    {
        int gridId = IsGridValid(gx, gz) ? gx + gz * MapWidth : 0;
        int mask = GetGridMask(gridId, layer);
        return mask > TerrainDefine.GridMaskPrefix ? TerrainHelper.CalcParentGridID(gridId, mask) : gridId;
    }

    /// <summary>The template code of the item covering (gx, gz), with its origin's grid id; 0 when there is none.</summary>
    public int GetTemplateCode(int gx, int gz, TerrainItemLayer layer, out int gridId)
    {
        gridId = GetOriGridID(gx, gz, layer);
        return gridId < 0 ? 0 : GetTemplateCode(GetGridMask(gridId, layer));
    }

    public int GetTemplateCode(int gx, int gz, TerrainItemLayer layer) => GetTemplateCode(gx, gz, layer, out _);

    public int GetTemplateCode(int gridId, TerrainItemLayer layer)
    {
        (int gx, int gz) = (gridId % MapWidth, gridId / MapWidth);
        return GetTemplateCode(gx, gz, layer, out _);
    }

    /// <summary>Fills <paramref name="param"/> with the item covering (gx, gz); false when there is none.</summary>
    public bool GetData(int gx, int gz, TerrainItemParam param, TerrainItemLayer layer)
    {
        int code = GetTemplateCode(gx, gz, layer, out int gridId);
        if (code <= 0)
            return false;
        SetParamData(param, code, gridId);
        return true;
    }

    private void SetParamData(TerrainItemParam param, int code, int gridId)
    {
        param.name = GetTemplateNameByCode(code);
        param.itemType = MaskCodeParser.GetItemType(code);
        param.rotation = TerrainHelper.GetRotateByIndex(MaskCodeParserHelper.GetRotateIndex(code));
        param.x = gridId % MapWidth + 0.5f;
        param.z = gridId / MapWidth + 0.5f;
    }

    public int GetItemTypeByGridPos(int gx, int gz, TerrainItemLayer layer)
    {
        int code = GetTemplateCode(gx, gz, layer);
        return code <= 0 ? 0 : MaskCodeParserHelper.GetItemType(code);
    }

    public int GetItemType(int gx, int gz) => GetItemTypeByGridPos(gx, gz, TerrainItemLayer.Item);

    /// <summary>The template name of a code, decoded once per code.</summary>
    public string GetTemplateNameByCode(int code)
    {
        if (!m_templateNames.TryGetValue(code, out string? name))
            m_templateNames[code] = name = MaskCodeParserHelper.GetTemplateName(code);
        return name;
    }

    /// <summary>The surface list of a chunk; a missing one is created empty and kept, whatever <paramref name="create"/> says.</summary>
    public List<int> GetSurfaces(int chunkId, bool create)
    {
        if (!Surfaces.TryGetValue(chunkId, out List<int>? list))
            Surfaces[chunkId] = list = [];
        return list;
    }
}
