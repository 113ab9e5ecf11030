namespace Veltrane.GameFramework;

/// <summary>The world map's constants: data file names, template folders and name prefixes, and the item view window.</summary>
public static class TerrainDefine
{
    private const float StartViewMinOffset = -12f;
    private const float StartViewMaxOffset = 8f;

    /// <summary>Low end of the item view window relative to the camera, in grids; the map controller rewrites it from the camera's view.</summary>
    public static float CamViewMinOffset = StartViewMinOffset;

    /// <summary>High end of the item view window relative to the camera, in grids.</summary>
    public static float CamViewMaxOffset = StartViewMaxOffset;

    /// <summary>The view window a process starts with; a map controller of an earlier engine run may have left another.</summary>
    internal static void ResetViewOffsets()
    {
        CamViewMinOffset = StartViewMinOffset;
        CamViewMaxOffset = StartViewMaxOffset;
    }

    /// <summary>The largest template index of a grid mask, and the multiplier of the offset codes.</summary>
    public const int GridMaskPrefix = 10000;

    /// <summary>The authoring folder of the data files.</summary>
    public const string ConfigPath = "Assets/Editor/world/config";

    public const string SettingConfigName = "setting";
    public const string TerrainConfigName = "terrain";
    public const string TerrainMeshName = "mesh";
    public const string RoadConfigName = "road";

    /// <summary>The folder of the road templates.</summary>
    public const string RoadTemplateDir = "scene/world/scenery/road";

    /// <summary>The template folder of each <see cref="TerrainItemType"/>, by its value; empty for a type without templates.</summary>
    public static readonly IReadOnlyList<string> TemplateFolders =
    [
        "",
        "scene/world/scenery/surface",
        "scene/world/scenery/water",
        "scene/world/scenery/applique",
        "scene/world/scenery/mountain",
        "scene/world/scenery/tree",
        "scene/world/scenery/building",
        "scene/world/building",
        "scene/world/scenery/tree",
        "",
    ];

    /// <summary>The template name prefix of each <see cref="TerrainItemType"/>, by its value.</summary>
    public static readonly IReadOnlyList<string> TerrainItemNames =
        ["", "surface", "water", "applique", "mountain", "tree", "decorate", "building", "item", ""];

    /// <summary>
    /// The order in which a template name is probed for a prefix: "tree" before "water", so "treewater7" is a forest.
    /// </summary>
    internal static readonly TerrainItemType[] NameProbeOrder =
    [
        TerrainItemType.Applique, TerrainItemType.Forest, TerrainItemType.Mountain, TerrainItemType.Water,
        TerrainItemType.MapObject, TerrainItemType.Surface, TerrainItemType.Decorate, TerrainItemType.Building,
    ];
}
