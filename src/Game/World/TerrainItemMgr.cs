/*
 * Keeps the scene nodes of map items in step with the camera. Refresh turns the camera position
 * into two windows, and nothing happens until one of them changes. The item window feeds small
 * chunks to the cache, whose callbacks load and unload their grids, while the surface window
 * recounts its grids itself. Both paths meet in LoadOneGrid and UnloadOneGrid, which share one key
 * per item, type + 10 * origin grid id, across the live, loading, count and hidden tables. Init
 * has to run first, since it supplies the map data and the cache callbacks.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Streams the map items of the zoomed-in map around the camera: items of the item and applique layers by small
/// chunks of 5 by 5 grids kept in a least-recently-used set, surface items by terrain chunk. Nodes come from the
/// template instance pool and go back to it; items covering several grids are counted per loaded grid, and forests
/// and map objects can be hidden by the scripts.
/// </summary>
public sealed class TerrainItemMgr : Behaviour
{
    private const int SmallChunkSize = 5;
    private const int StartCapacity = 25;
    // A window that moves this many small chunks at once is a jump: the cache is emptied first, so nothing stays
    // behind in a far kingdom tile.
    private const int JumpDistance = 50;

    /// <summary>One parent node per item type, by the <see cref="TerrainItemType"/> value.</summary>
    public Node?[] ItemTypeNodes = [];

    /// <summary>The water materials, by the index the terrain host's water rule gives.</summary>
    public Material?[] WaterMaterials = [];

    private readonly Dictionary<int, Node> m_items = [];
    /// <summary>
    /// Load ids of requests still under way, by item key; a key moves from here to m_items when its
    /// node arrives.
    /// </summary>
    private readonly Dictionary<int, int> m_loading = [];
    /// <summary>
    /// Loaded grids per item key, kept just for the types IsCounted names; an entry stays at zero
    /// after its item is gone.
    /// </summary>
    private readonly Dictionary<int, int> m_counts = [];
    /// <summary>
    /// Keys hidden by SetItemVisible. They outlast the node, so an item that is unloaded and
    /// streamed in again comes back hidden.
    /// </summary>
    private readonly HashSet<int> m_hidden = [];
    /// <summary>
    /// Keys gathered by UnloadOneGrid and emptied by UnloadRemoves, so each batch of unloaded grids
    /// has to end with that call.
    /// </summary>
    private readonly List<int> m_removes = [];
    /// <summary>
    /// How often the current surface window reaches each surface grid; a grid left at zero after a
    /// recount is unloaded.
    /// </summary>
    private readonly Dictionary<int, int> m_surfaceCounts = [];
    private readonly List<int> m_scratchGrids = [];
    private readonly TerrainItemParam m_param = new();
    private readonly TerrainLRUCache m_cache = new(StartCapacity);

    private TerrainSetting? m_setting;
    private TerrainChunkData? m_data;
    private TerrainMgr? m_terrain;
    private int m_smallChunks;
    private ViewWindow? m_itemWindow;
    private ViewWindow m_surfaceWindow = new(-1, -2, -1, -2);

    /// <summary>The small-chunk set, for inspection.</summary>
    public TerrainLRUCache Cache => m_cache;

    public void Init(TerrainChunkData terrainData, TerrainMgr terrainRoot)
    {
        m_data = terrainData;
        m_terrain = terrainRoot;
        m_setting = terrainData.Setting;
        m_smallChunks = m_setting.MapWidth / SmallChunkSize;
        // The cache passes 0, 0 as coordinates on a discard, so unloading relies on the wrapped
        // index alone.
        m_cache.SetOperation(LoadSmallChunk, (index, _, _) => UnloadSmallChunk(index));
    }

    /// <summary>Follows the camera rig's local position: the item window, then the surface window.</summary>
    public void Refresh(Vector3 cameraLocalPosition)
    {
        if (m_data is null || !Node.ActiveInHierarchy)
            return;
        RefreshItems(cameraLocalPosition);
        RefreshSurface(cameraLocalPosition);
    }

    /// <summary>Sizes the small-chunk set to the view window plus one small chunk on each side.</summary>
    public void RefreshSmallChunkCapacity()
    {
        // The span is cut to whole units before the integer division. A span of 42 gives 8 across
        // and a capacity of 10 * 10 = 100, enough because an unaligned span of 42 can touch ten
        // small chunks. With a smaller capacity the cache would push out chunks of the window it
        // is still filling.
        int across = (int)(TerrainDefine.CamViewMaxOffset - TerrainDefine.CamViewMinOffset) / SmallChunkSize;
        m_cache.capacity = (across + 2) * (across + 2);
    }

    /// <summary>Shows or hides the forest or map object on kingdom grid (x, z); a node still loading honours it when it arrives.</summary>
    public void SetItemVisible(int x, int z, bool visible)
    {
        if (m_data is null)
            return;
        int type = m_data.GetItemType(x, z);
        if (type is not ((int)TerrainItemType.Forest or (int)TerrainItemType.MapObject))
            return;
        // AddItem builds its keys from the origin grid, so (x, z) matches a node only when it is
        // the item's origin.
        int key = type + 10 * TerrainHelper.GetGridIDByPos(x, z);
        if (visible && m_hidden.Remove(key))
            SetLiveActive(key, true);
        else if (!visible && m_hidden.Add(key))
            SetLiveActive(key, false);
    }

    private void SetLiveActive(int key, bool active)
    {
        if (m_items.TryGetValue(key, out Node? node) && EngineObject.IsAlive(node) && node.ActiveSelf != active)
            node.SetActive(active);
    }

    private void RefreshItems(Vector3 position)
    {
        var window = WindowOf(position, SmallChunkSize);
        if (m_itemWindow == window)
            return;
        // A chunk that is still cached is not loaded again and keeps the offset of its first load.
        // After a jump the same wrapped index may belong to another kingdom tile, so everything is
        // discarded first. The first refresh, with no last window, takes this branch too.
        if (m_itemWindow is not { } last || Math.Abs(window.XMin - last.XMin) >= JumpDistance || Math.Abs(window.ZMin - last.ZMin) >= JumpDistance)
            m_cache.Clear();
        m_itemWindow = window;
        for (int sz = window.ZMin; sz <= window.ZMax; sz++)
        {
            for (int sx = window.XMin; sx <= window.XMax; sx++)
            {
                // Small chunks wrap around the kingdom: with 200 per side, sx = -1 becomes column
                // 199. The unwrapped sx and sz go along so that the loader can tell which tile is
                // meant.
                int index = TerrainHelper.ClampTerrainIndex(sx, m_smallChunks) + TerrainHelper.ClampTerrainIndex(sz, m_smallChunks) * m_smallChunks;
                // Chunks already held are set again as well, which moves them to the front and
                // leaves those outside the window to be discarded first.
                m_cache.Set(index, sx, sz);
            }
        }
    }

    private static ViewWindow WindowOf(Vector3 position, float size) =>
        ViewWindow.Around(position, TerrainDefine.CamViewMinOffset, TerrainDefine.CamViewMaxOffset, size);

    private void LoadSmallChunk(int index, int sx, int sz)
    {
        int mapWidth = m_setting!.MapWidth;
        // The origin of the kingdom tile holding this small chunk. On a map 1000 wide, sx = -1
        // gives floor(-0.005) * 1000 = -1000, so grids 995 to 999 land at -5 to -1. The float
        // division matters, as integer division would round -5 / 1000 to 0.
        var offset = new Vector3(
            MathF.Floor((float)sx * SmallChunkSize / mapWidth) * mapWidth, 0f,
            MathF.Floor((float)sz * SmallChunkSize / mapWidth) * mapWidth);
        ForEachGrid(index, (gx, gz) =>
        {
            LoadOneGrid(gx, gz, offset, TerrainItemLayer.Item);
            LoadOneGrid(gx, gz, offset, TerrainItemLayer.Applique);
        });
    }

    private void UnloadSmallChunk(int index)
    {
        ForEachGrid(index, (gx, gz) =>
        {
            UnloadOneGrid(gx, gz, TerrainItemLayer.Item);
            UnloadOneGrid(gx, gz, TerrainItemLayer.Applique);
        });
        UnloadRemoves();
    }

    private void ForEachGrid(int index, Action<int, int> visit)
    {
        int last = m_setting!.MapWidth - 1;
        int x0 = SmallChunkSize * (index % m_smallChunks), z0 = SmallChunkSize * (index / m_smallChunks);
        for (int gz = z0; gz <= Math.Min(z0 + SmallChunkSize - 1, last); gz++)
        {
            for (int gx = x0; gx <= Math.Min(x0 + SmallChunkSize - 1, last); gx++)
                visit(gx, gz);
        }
    }

    private void LoadOneGrid(int gx, int gz, Vector3 offset, TerrainItemLayer layer)
    {
        // The values of m_param are passed on one by one because the next grid overwrites the
        // record while this load may still be pending.
        if (m_data!.GetData(gx, gz, m_param, layer))
            AddItem(gx, gz, new Vector3(m_param.x, 0f, m_param.z) + offset, m_param.name, m_param.rotation, m_param.itemType);
    }

    private void AddItem(int gx, int gz, Vector3 position, string name, float rotation, int type)
    {
        TerrainItemLayer layer = TerrainHelper.GetItemLayerFromItemType(type);
        int key = type + 10 * m_data!.GetOriGridID(gx, gz, layer);
        // Counted before the early returns below, so that every loaded grid of an item adds one,
        // even when its node is already live or loading.
        if (IsCounted(type))
            m_counts[key] = m_counts.GetValueOrDefault(key) + 1;
        if (m_items.TryGetValue(key, out Node? live))
        {
            // Surface grids pass here again on each window change, which lets a live node follow
            // the camera into another kingdom tile.
            if (type == (int)TerrainItemType.Surface && EngineObject.IsAlive(live))
                live.Transform.LocalPosition = position;
            return;
        }
        if (m_loading.ContainsKey(key))
            return;

        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.prefab", TerrainHelper.GetTemplatePath(type, false), name);
        bool arrived = false;
        int loadId = ResourceHelper.LoadNode(path, null, node =>
        {
            arrived = true;
            OnItemArrived(key, node, position, rotation, type, gx, gz);
        }, true, PriorityOf(type, path));
        // The callback may run before LoadNode returns. Storing the id then would leave a finished
        // load marked as pending.
        if (!arrived)
            m_loading[key] = loadId;
    }

    /// <summary>
    /// Types whose node stays until the last of its loaded grids goes. The other types are dropped
    /// as soon as one of their grids is unloaded.
    /// </summary>
    private static bool IsCounted(int type) => (TerrainItemType)type is
        TerrainItemType.Applique or TerrainItemType.Mountain or TerrainItemType.Decorate or TerrainItemType.Building;

    private static LoadPriority PriorityOf(int type, string path)
    {
        bool urgent = (TerrainItemType)type is TerrainItemType.Surface or TerrainItemType.Water or TerrainItemType.Applique
            or TerrainItemType.Decorate or TerrainItemType.Building;
        bool hosted = GameMain.Instance is { } main && EngineObject.IsAlive(main);
        // High priority needs all three: a live game host, an urgent type and an asset already
        // downloaded. Forests, mountains and map objects therefore load at the lower one.
        return hosted && urgent && AssetModule.Instance?.IsGameAssetDownloaded(path) == true ? LoadPriority.HIGH : LoadPriority.LOWER;
    }

    private void OnItemArrived(int key, Node? node, Vector3 position, float rotation, int type, int gx, int gz)
    {
        if (node is null || !EngineObject.IsAlive(node))
            return;
        m_loading.Remove(key);
        m_items[key] = node;
        if (type < ItemTypeNodes.Length && ItemTypeNodes[type] is { } parent)
            node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = position;
        node.Transform.LocalEulerAngles = new Vector3(0f, rotation, 0f);
        // Applies a hide request made while the node was loading, when SetLiveActive found nothing
        // to switch.
        node.SetActive(!m_hidden.Contains(key));
        if (type == (int)TerrainItemType.Water)
            ApplyWaterMaterial(node, gx, gz);
    }

    private void ApplyWaterMaterial(Node node, int gx, int gz)
    {
        if (m_terrain is null || !EngineObject.IsAlive(m_terrain) || node.GetBehaviourInChildren<Renderer>(true) is not { } renderer)
            return;
        int code = m_data!.GetTemplateCode(gx, gz, TerrainItemLayer.Item);
        int index = m_terrain.GetWaterMaterialIndex(gx, gz, MaskCodeParserHelper.GetWaterDirCode(code));
        // The unsigned comparison rejects negative indices together with those past the end; the
        // node then keeps the material it came with.
        if ((uint)index < (uint)WaterMaterials.Length && WaterMaterials[index] is { } material)
            renderer.SharedMaterial = material;
    }

    private void UnloadOneGrid(int gx, int gz, TerrainItemLayer layer)
    {
        int code = m_data!.GetTemplateCode(gx, gz, layer, out int origin);
        if (code <= 0)
            return;
        int type = MaskCodeParser.GetItemType(code);
        // The origin reported here must be the one GetOriGridID gave AddItem, or the key would
        // find neither node nor load.
        int key = type + 10 * origin;
        int count = 0;
        if (IsCounted(type))
            m_counts[key] = count = m_counts.GetValueOrDefault(key) - 1;
        // An item counted on four grids goes 3, 2, 1, 0 and is queued at the last step. Uncounted
        // types keep count at 0 and are queued at once.
        if (count <= 0)
            m_removes.Add(key);
    }

    private void UnloadRemoves()
    {
        // A key may be queued more than once; the repeat finds nothing in either table and does
        // nothing.
        foreach (int key in m_removes)
        {
            if (m_items.Remove(key, out Node? node))
                ResourceHelper.UnloadNode(node, false);
            else if (m_loading.Remove(key, out int loadId))
                ResourceHelper.CancelLoadNode(loadId);
        }
        m_removes.Clear();
    }

    private void RefreshSurface(Vector3 position)
    {
        var window = WindowOf(position, m_setting!.TerrainWidth);
        if (m_surfaceWindow == window)
            return;
        m_surfaceWindow = window;
        int mapWidth = m_setting.MapWidth;
        // One offset serves the whole surface window, taken from the camera's own tile: on a map
        // 1000 wide, X = -3 gives -1000.
        var offset = new Vector3(MathF.Floor(position.X / mapWidth) * mapWidth, 0f, MathF.Floor(position.Z / mapWidth) * mapWidth);
        // The recount zeroes every known grid, adds one for each the window reaches, then unloads
        // those still at zero. Keys are copied to the scratch list first so the dictionary is not
        // changed while it is being enumerated.
        foreach (int grid in m_surfaceCounts.Keys)
            m_scratchGrids.Add(grid);
        foreach (int grid in m_scratchGrids)
            m_surfaceCounts[grid] = 0;
        m_scratchGrids.Clear();
        for (int cz = window.ZMin; cz <= window.ZMax; cz++)
        {
            for (int cx = window.XMin; cx <= window.XMax; cx++)
            {
                if (!m_data!.Surfaces.TryGetValue(TerrainHelper.GetChunkID(cx, cz), out List<int>? grids))
                    continue;
                foreach (int grid in grids)
                {
                    (int gx, int gz) = (grid % mapWidth, grid / mapWidth);
                    LoadOneGrid(gx, gz, offset, TerrainItemLayer.Surface);
                    m_surfaceCounts[grid] = m_surfaceCounts.GetValueOrDefault(grid) + 1;
                }
            }
        }
        foreach ((int grid, int count) in m_surfaceCounts)
        {
            if (count == 0)
                m_scratchGrids.Add(grid);
        }
        foreach (int grid in m_scratchGrids)
        {
            m_surfaceCounts.Remove(grid);
            UnloadOneGrid(grid % mapWidth, grid / mapWidth, TerrainItemLayer.Surface);
        }
        m_scratchGrids.Clear();
        UnloadRemoves();
    }

    protected override void OnDestroy()
    {
        // Pending loads hold callbacks into this object, so they are cancelled along with it.
        foreach (int loadId in m_loading.Values)
            ResourceHelper.CancelLoadNode(loadId);
        m_loading.Clear();
    }
}
