using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;

using static Veltrane.GameFramework.LiveObjects;

namespace Veltrane.GameFramework;

/// <summary>
/// The root of the zoomed-in map: sets up the ground, the item streamer and the road host, refreshes them after
/// every frame while it is shown, shows the fog of the kingdom the camera is in and draws the territory overlay.
/// </summary>
public sealed class BigMap : Behaviour
{
    private const string FogTemplate = "scene/world/prefab/Fog{0}.prefab";
    private static readonly (int X, int Z) s_noTile = (int.MaxValue, int.MaxValue);

    [field: SerializeField] public TerrainMgr? TerrainRoot { get; set; }

    [field: SerializeField] public TerrainItemMgr? ItemMgr { get; set; }

    [field: SerializeField] public TerrainRoadMgr? RoadMgr { get; set; }

    /// <summary>The overlay node; its renderer's material's main texture is the territory texture.</summary>
    [field: SerializeField] public Node? Territory { get; set; }

    private TerrainSetting? m_setting;
    private Transform? m_cameraRoot;
    private Camera? m_camera;
    private ResourceItem? m_fog;
    private int m_fogFlag;
    private (int X, int Z) m_fogTile = s_noTile;
    private TerritoryOverlay? m_territory;

    /// <summary>Whether the after-frame refresh runs; on from the first frame, off while zoomed out.</summary>
    public bool EnableRefresh { get; set; }

    /// <summary>The fog holder shown, for inspection; null when none.</summary>
    public ResourceItem? Fog => m_fog;

    public void Setup(TerrainChunkData terrainData, Transform? cameraRoot, Camera? camera)
    {
        m_setting = terrainData.Setting;
        m_cameraRoot = cameraRoot;
        m_camera = camera;
        Alive(TerrainRoot)?.Init(m_setting);
        if (Alive(ItemMgr) is { } items && Alive(TerrainRoot) is { } ground)
            items.Init(terrainData, ground);
        Alive(RoadMgr)?.Init(m_setting, terrainData);
    }

    /// <summary>Rebuilds the ground window for the rig's position (only when it moved the window).</summary>
    public void Refresh()
    {
        if (Alive(m_cameraRoot) is { } rig)
            Alive(TerrainRoot)?.Refresh(rig.LocalPosition);
    }

    /// <summary>The item view window, written where the item streamer and the road host read it.</summary>
    public void SetCameraOffset(int offsetMin, int offsetMax)
    {
        TerrainDefine.CamViewMinOffset = offsetMin;
        TerrainDefine.CamViewMaxOffset = offsetMax;
    }

    public void SetCameraOffsetForTerrain(int offsetMin, int offsetMax) => Alive(TerrainRoot)?.SetCameraOffset(offsetMin, offsetMax);

    public void UpdateItemChunkCapacity() => Alive(ItemMgr)?.RefreshSmallChunkCapacity();

    public void SetItemVisible(int x, int z, bool visible) => Alive(ItemMgr)?.SetItemVisible(x, z, visible);

    public void ShowItems(bool show) => Alive(ItemMgr)?.Node.SetActive(show);

    /// <summary>Shows or hides the zoomed-in camera.</summary>
    public void Show(bool show) => Alive(m_camera)?.Node.SetActive(show);

    /// <summary>In guide mode the item streamer and the road host are switched off.</summary>
    public bool GuideMode
    {
        set
        {
            Alive(ItemMgr)?.Node.SetActive(!value);
            Alive(RoadMgr)?.Node.SetActive(!value);
        }
    }

    /// <summary>True when a fog exists and its node is active; setting it shows or hides an existing fog.</summary>
    public bool FogVisible
    {
        get => Alive(m_fog) is { } fog && fog.Node.ActiveSelf;
        set => Alive(m_fog)?.Node.SetActive(value);
    }

    /// <summary>
    /// Draws the scripts' square of territory bytes centred on kingdom grid (x, z). A negative width, a buffer
    /// shorter than width squared or a width beyond the texture is refused (logged) and changes nothing.
    /// </summary>
    public void UpdateTerritory(int x, int z, int width, byte[]? bytes)
    {
        if (m_territory is null || Alive(Territory) is not { } node)
            return;
        if (m_territory.Refusal(width, bytes) is { } refusal)
        {
            Debuger.LogError($"territory: {refusal}; nothing drawn");
            return;
        }
        node.SetActive(true);
        int half = (int)MathF.Floor(width * 0.5f);
        node.Transform.LocalPosition = new Vector3(x - half, 0f, z - half);
        m_territory.Draw(width, bytes!);
    }

    /// <summary>Hides the overlay and clears its texture.</summary>
    public void ResetTerritory()
    {
        if (Alive(Territory) is not { } node)
            return;
        node.SetActive(false);
        m_territory?.Clear();
    }

    protected override void Start()
    {
        EnableRefresh = true;
        if (Alive(Territory)?.GetBehaviour<Renderer>() is { SharedMaterial.MainTexture: Texture2D texture })
            m_territory = new TerritoryOverlay(texture);
        ResetTerritory();
    }

    protected override void LateUpdate()
    {
        if (!EnableRefresh || Alive(m_camera) is not { } camera || !camera.Node.ActiveSelf || Alive(m_cameraRoot) is not { } rig)
            return;
        Alive(TerrainRoot)?.Refresh(rig.LocalPosition);
        UpdateFog(rig);
        Alive(ItemMgr)?.Refresh(rig.LocalPosition);
    }

    // The fog of the rig's kingdom tile shows once the rig is strictly inside that flag's fog area.
    private void UpdateFog(Transform rig)
    {
        if (m_setting is null || MapController.Instance is not { } controller)
            return;
        int width = m_setting.MapWidth;
        Vector3 local = rig.LocalPosition;
        (int X, int Z) tile = ((int)MathF.Floor(local.X / width), (int)MathF.Floor(local.Z / width));
        int flag = controller.GetFog(tile.X, tile.Z);
        if (flag == 0)
        {
            HideFog();
            return;
        }
        if (tile == m_fogTile && flag == m_fogFlag)
            return;
        if (m_setting.FogAreas is not { } areas || flag < 1 || flag > areas.Length)
            return;
        (int ax, int ay) = areas[flag - 1];
        int c = (int)MathF.Floor(width * 0.5f);
        Vector3 world = rig.Position;
        if (!(c - ax < world.X && world.X < c + ax && c - ay < world.Z && world.Z < c + ay))
            return;
        if (m_fog is not null && m_fogFlag != flag)
            HideFog();
        m_fogFlag = flag;
        m_fogTile = tile;
        m_fog ??= ResourceItem.Create(string.Format(CultureInfo.InvariantCulture, FogTemplate, flag), Transform, null, true, LoadPriority.NORMAL);
        m_fog.Transform.LocalPosition = new Vector3(c + width * tile.X, 0f, c + width * tile.Z);
    }

    private void HideFog()
    {
        if (m_fog is null)
            return;
        m_fogFlag = 0;
        m_fogTile = s_noTile;
        if (IsAlive(m_fog))
            m_fog.Dispose();
        m_fog = null;
    }
}
