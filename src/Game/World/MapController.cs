using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

using static Veltrane.GameFramework.LiveObjects;

namespace Veltrane.GameFramework;

/// <summary>
/// The root of the world-map scene and the scripts' entry to the map. It owns the kingdom's item data, wires the
/// zoomed-in map, the zoomed-out map and the kingdom border overlay, follows the main camera's zoom, switches
/// between zoomed-in and zoomed-out mode, keeps the fog flag of every kingdom tile, and moves its own node back
/// whenever the camera has been dragged into another kingdom tile, so the scene's coordinates stay small.
/// </summary>
public sealed partial class MapController : Behaviour
{
    /// <summary>The scripts' answer for kingdom tile (x, z): the kingdom-info JSON of its four neighbours.</summary>
    public delegate string GetKingdomInfoHandle(int x, int z);

    private readonly Dictionary<int, int> m_fogs = [];
    private TerrainChunkData? m_data;
    private GetKingdomInfoHandle? m_kingdomInfo;
    private float m_lastZoom = float.NaN;
    private bool m_isMinMap;
    private bool m_showResource;
    private bool m_started;

    private static MapController? s_instance;

    /// <summary>
    /// The live controller; null before it is created, after it is destroyed, and when its scene belongs to an
    /// engine run that has ended.
    /// </summary>
    public static MapController? Instance
    {
        get => s_instance is { } map && IsAlive(map) && SceneManager.IsCurrent(map.Node.Scene) ? map : null;
        private set => s_instance = value;
    }

    /// <summary>The camera rig that drags move; every streamer reads its local position.</summary>
    [field: SerializeField] public Transform? CameraRoot { get; set; }

    /// <summary>The node whose local z is the zoom of a perspective main camera.</summary>
    [field: SerializeField] public Transform? CameraZoom { get; set; }

    /// <summary>The main map camera (normally orthographic); its size is the zoom.</summary>
    [field: SerializeField] public Camera? Camera { get; set; }

    [field: SerializeField] public Camera? CameraBigMap { get; set; }

    [field: SerializeField] public Camera? CameraMinMap { get; set; }

    [field: SerializeField] public BigMap? BigMapRoot { get; set; }

    [field: SerializeField] public MinMap? MinMapRoot { get; set; }

    [field: SerializeField] public MapMask? Mask { get; set; }

    public float ZoomMin { get; private set; }
    public float ZoomMax { get; private set; }

    /// <summary>The orthographic size above which the map is zoomed out.</summary>
    public float ZoomSwitch { get; private set; }

    public float ZoomMinMapBegin { get; private set; }
    public float ScaleMin { get; private set; }
    public float ScaleMax { get; private set; }
    public float ScaleSwitch { get; private set; }

    /// <summary>Whether the zoomed-out map is the one shown.</summary>
    public bool IsMinMap => m_isMinMap;

    /// <summary>The kingdom's item data; null before the controller starts.</summary>
    internal TerrainChunkData? TerrainData => m_data;

    /// <summary>Stores the zoom settings, initialises the border overlay and the zoomed-out map, then follows the zoom.</summary>
    public void Init(float zoomMin, float zoomMax, float zoomSwitch, float zoomMinMapBegin, float scaleMin, float scaleMax, float scaleSwitch)
    {
        ZoomMin = zoomMin;
        ZoomMax = zoomMax;
        ZoomSwitch = zoomSwitch;
        ZoomMinMapBegin = zoomMinMapBegin;
        ScaleMin = scaleMin;
        ScaleMax = scaleMax;
        ScaleSwitch = scaleSwitch;
        Alive(Mask)?.Init();
        Alive(MinMapRoot)?.Init();
        UpdateZoom();
    }

    /// <summary>Rebuilds the ground window at once when zoomed in.</summary>
    public void Refresh()
    {
        if (!m_isMinMap)
            Alive(BigMapRoot)?.Refresh();
    }

    /// <summary>
    /// After a drag: when the camera has left kingdom tile (0, 0), moves this node back by whole kingdoms so the
    /// camera's world position is in tile (0, 0) again while its local position keeps counting across tiles.
    /// </summary>
    public void FixPosition()
    {
        if (Alive(CameraRoot) is not { } rig || MapWidth is not { } width)
            return;
        Vector3 world = rig.Position;
        if (MathF.Floor(world.X / width) != 0f || MathF.Floor(world.Z / width) != 0f)
        {
            Vector3 local = rig.LocalPosition;
            Transform.LocalPosition = new Vector3(-width * MathF.Floor(local.X / width), 0f, -width * MathF.Floor(local.Z / width));
            Alive(Mask)?.UpdatePosition(false);
        }
        if (Alive(Mask) is { } mask)
            mask.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Hides or shows the forest or map object on kingdom grid (wx, wz).</summary>
    public void SetItemVisible(int wx, int wz, bool visible) => Alive(BigMapRoot)?.SetItemVisible(wx, wz, visible);

    /// <summary>The item type on kingdom grid (gx, gz); 0 for none or before the map started.</summary>
    public int GetItemType(int gx, int gz) => m_data?.GetItemType(gx, gz) ?? 0;

    /// <summary>The ground type of kingdom grid (gx, gz): a surface rectangle's (both maxima inclusive) or its chunk's.</summary>
    public int GetTerrainType(int gx, int gz)
    {
        if (TerrainSetting.Instance is not { } setting)
            return 0;
        foreach (StoneholdLayout surface in setting.SurfaceLayout ?? [])
        {
            RectInt r = surface.surface;
            if (r.XMin <= gx && gx <= r.XMax && r.YMin <= gz && gz <= r.YMax)
                return surface.layout;
        }
        int id = TerrainHelper.GetChunkID(gx / setting.TerrainWidth, gz / setting.TerrainWidth);
        return setting.TerrainLayout is { } layout && (uint)id < (uint)layout.Length ? layout[id] : 0;
    }

    public void ShowStronghold(bool show) => Alive(MinMapRoot)?.ShowStronghold(show);

    /// <summary>Remembers the flag; the resource overlay shows only while the map is zoomed out.</summary>
    public void ShowResource(bool show)
    {
        m_showResource = show;
        Alive(Mask)?.UpdateResource(show && m_isMinMap);
    }

    /// <summary>Stores the fog flag of kingdom tile (ox, oz); <paramref name="id"/> is not used.</summary>
    public void SetFogData(int id, int ox, int oz, int fog) => m_fogs[FogKey(ox, oz)] = fog;

    /// <summary>The fog flag of kingdom tile (ox, oz), 0 when none was set.</summary>
    internal int GetFog(int ox, int oz) => m_fogs.GetValueOrDefault(FogKey(ox, oz));

    /// <summary>Whether the kingdom fog is shown; setting it shows or hides an existing fog.</summary>
    public bool FogVisible
    {
        get => Alive(BigMapRoot)?.FogVisible ?? false;
        set
        {
            if (Alive(BigMapRoot) is { } map)
                map.FogVisible = value;
        }
    }

    /// <summary>Draws a square of territory bytes centred on kingdom grid (wx, wz).</summary>
    public void SetTerritoryData(int wx, int wz, int width, byte[]? bytes) => Alive(BigMapRoot)?.UpdateTerritory(wx, wz, width, bytes);

    public void ResetTerritory() => Alive(BigMapRoot)?.ResetTerritory();

    /// <summary>In guide mode the zoomed-in map shows its ground only: items and roads are switched off.</summary>
    public void SetGuideMode(bool inGuide)
    {
        if (Alive(BigMapRoot) is { } map)
            map.GuideMode = inGuide;
    }

    /// <summary>Keeps the scripts' kingdom-info callback and shows its names for the current tile at once.</summary>
    public void SetKingdomInfoDelegate(GetKingdomInfoHandle? callback)
    {
        m_kingdomInfo = callback;
        // Otherwise a callback set after the map started would show nothing until the camera changed kingdom.
        Alive(Mask)?.UpdateKingdomName(true);
    }

    /// <summary>The scripts' kingdom info of tile (x, z); the empty text without a callback.</summary>
    internal string GetKingdomInfo(int x, int z) => m_kingdomInfo?.Invoke(x, z) ?? string.Empty;

    internal int? MapWidth => TerrainSetting.Instance?.MapWidth;

    // One key per kingdom tile, as the scripts' fog table names them.
    private static int FogKey(int ox, int oz) => oz + ox * 10000;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (m_data is null)
        {
            if (TerrainSetting.Instance is null)
            {
                Debuger.LogError("map controller: the kingdom's \"setting\" data file could not be read; the map stays empty");
                return;
            }
            m_data = new TerrainChunkData();
            m_data.Load();
        }
        Alive(BigMapRoot)?.Setup(m_data, CameraRoot, CameraBigMap);
        Alive(MinMapRoot)?.Setup(m_data, CameraRoot, CameraMinMap);
        m_started = true;
        UpdateZoom();
        Alive(Mask)?.UpdatePosition(true);
    }

    protected override void Update()
    {
        if (!m_started)
            return;
        FollowZoom();
        Alive(Mask)?.UpdatePosition(false);
    }

    protected override void OnDestroy()
    {
        m_data?.Dispose();
        m_data = null;
        TerrainSetting.ClearData();
        if (s_instance == this)
            s_instance = null;
    }
}
