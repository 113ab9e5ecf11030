using System.Globalization;
using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The road host of the zoomed-in map: keeps the road templates of the terrain chunks around the camera, each
/// road placed at the corner of the camera's kingdom tile. The map root sets it up; nothing drives its refresh
/// yet, so no road is shown.
/// </summary>
public sealed class TerrainRoadMgr : Behaviour
{
    private const int RoadTemplateBase = 1000;

    private readonly Dictionary<long, Node> m_roads = [];
    private readonly Dictionary<long, int> m_loading = [];
    private readonly HashSet<long> m_referenced = [];
    private readonly List<long> m_scratch = [];
    private TerrainSetting? m_setting;
    private TerrainChunkData? m_data;
    private ViewWindow? m_window;
    private Vector3 m_offset;

    public void Init(TerrainSetting setting, TerrainChunkData terrainData)
    {
        m_setting = setting;
        m_data = terrainData;
    }

    /// <summary>Loads the roads of the chunk window around the camera rig and lets go of the others.</summary>
    public void Refresh(Vector3 cameraLocalPosition)
    {
        if (m_setting is null || m_data is null || !Node.ActiveInHierarchy)
            return;
        var window = ViewWindow.Around(cameraLocalPosition, TerrainDefine.CamViewMinOffset, TerrainDefine.CamViewMaxOffset, m_setting.TerrainWidth);
        if (m_window == window)
            return;
        m_window = window;
        int mapWidth = m_setting.MapWidth;
        m_offset = new Vector3(MathF.Floor(cameraLocalPosition.X / mapWidth) * mapWidth, 0f, MathF.Floor(cameraLocalPosition.Z / mapWidth) * mapWidth);
        m_referenced.Clear();
        for (int cz = window.ZMin; cz <= window.ZMax; cz++)
        {
            for (int cx = window.XMin; cx <= window.XMax; cx++)
            {
                if (!m_data.Roads.TryGetValue(TerrainHelper.GetChunkID(cx, cz), out List<uint>? ids))
                    continue;
                foreach (uint id in ids)
                    LoadRoad(id);
            }
        }
        ReleaseUnreferenced();
    }

    private void LoadRoad(uint id)
    {
        // Ten times a 32-bit road id does not fit in an int.
        long key = 1 + 10L * id;
        m_referenced.Add(key);
        if (m_roads.TryGetValue(key, out Node? live))
        {
            if (IsAlive(live))
                live.Transform.LocalPosition = m_offset;
            return;
        }
        if (m_loading.ContainsKey(key))
            return;
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/road{1}.prefab", TerrainDefine.RoadTemplateDir, id + RoadTemplateBase);
        bool downloaded = AssetModule.Instance?.IsGameAssetDownloaded(path) ?? true;
        int loadId = ResourceHelper.LoadNode(path, Transform, node => OnRoadArrived(key, node), true, downloaded ? LoadPriority.HIGH : LoadPriority.LOWER);
        if (loadId != 0 && !m_roads.ContainsKey(key))
            m_loading[key] = loadId;
    }

    private void OnRoadArrived(long key, Node? node)
    {
        m_loading.Remove(key);
        if (node is null || !IsAlive(node))
            return;
        m_roads[key] = node;
        node.Transform.LocalPosition = m_offset;
    }

    private void ReleaseUnreferenced()
    {
        foreach (long key in m_roads.Keys)
        {
            if (!m_referenced.Contains(key))
                m_scratch.Add(key);
        }
        foreach (long key in m_scratch)
        {
            ResourceHelper.UnloadNode(m_roads[key], false);
            m_roads.Remove(key);
        }
        m_scratch.Clear();
        foreach (long key in m_loading.Keys)
        {
            if (!m_referenced.Contains(key))
                m_scratch.Add(key);
        }
        foreach (long key in m_scratch)
        {
            ResourceHelper.CancelLoadNode(m_loading[key]);
            m_loading.Remove(key);
        }
        m_scratch.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (int loadId in m_loading.Values)
            ResourceHelper.CancelLoadNode(loadId);
        m_loading.Clear();
    }
}
