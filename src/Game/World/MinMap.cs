using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;

using static Veltrane.GameFramework.LiveObjects;

namespace Veltrane.GameFramework;

/// <summary>
/// The zoomed-out map: one textured quad per kingdom tile in view and an icon per stronghold of the kingdom, big
/// icons scaled with the zoom and small ones shown only at close range, faded in and out with a short alpha tween.
/// </summary>
public sealed class MinMap : Behaviour
{
    private const string IconTemplate = "scene/world/icon/{0}.prefab";
    // Icons lie a hair above the quads, so the two never fight over depth.
    private const float IconHeight = 0.01f;

    /// <summary>Seconds of a fade in or out.</summary>
    public float ShowTweenTime = 0.1f;

    /// <summary>The mesh holder of the quads; its node's renderer is the one faded.</summary>
    [field: SerializeField] public MeshFilter? Filter { get; set; }

    [field: SerializeField] public Transform? ItemRoot { get; set; }

    /// <summary>Parent of the big icons.</summary>
    [field: SerializeField] public Transform? BuildingRoot1 { get; set; }

    /// <summary>Parent of the small icons.</summary>
    [field: SerializeField] public Transform? BuildingRoot2 { get; set; }

    private readonly List<Vector3> m_vertices = [];
    private readonly List<Vector2> m_uvs = [];
    private readonly List<int> m_triangles = [];
    private readonly List<Node> m_bigIcons = [];
    private readonly List<Node> m_smallIcons = [];
    private TerrainChunkData? m_data;
    private Transform? m_cameraRoot;
    private Camera? m_camera;
    private ViewWindow? m_window;
    private (int X, int Z) m_tile;
    private float m_CamViewMinOffset = -30f;
    private float m_CamViewMaxOffset = 15f;
    private bool m_iconsLoaded;
    private float m_zoomRange;
    private float m_scaleRange;
    private int m_tweenId;
    private bool m_requested;
    private RendererAlpha? m_alpha;

    /// <summary>The scale of the big icons.</summary>
    public float IconScale { get; private set; } = 1f;

    public IReadOnlyList<Node> BigIcons => m_bigIcons;

    public IReadOnlyList<Node> SmallIcons => m_smallIcons;

    /// <summary>The alpha of the quads' renderer (1 before any fade).</summary>
    public float Alpha => m_alpha?.Value ?? 1f;

    /// <summary>Whether a fade is running.</summary>
    public bool IsFading => m_tweenId != 0;

    /// <summary>Takes the zoom and scale ranges from the map controller.</summary>
    public void Init()
    {
        if (MapController.Instance is not { } controller)
            return;
        m_zoomRange = controller.ZoomMax - controller.ZoomSwitch;
        m_scaleRange = controller.ScaleMax - controller.ScaleMin;
    }

    /// <summary>Keeps the item data, the rig and the zoomed-out camera, and hides the map at once.</summary>
    public void Setup(TerrainChunkData terrainData, Transform? cameraRoot, Camera? camera)
    {
        m_data = terrainData;
        m_cameraRoot = cameraRoot;
        m_camera = camera;
        Show(false, null, true);
    }

    public void SetCameraOffset(float offsetMin, float offsetMax)
    {
        m_CamViewMinOffset = offsetMin;
        m_CamViewMaxOffset = offsetMax;
    }

    /// <summary>Scales the big icons with the zoom between the controller's switch and maximum.</summary>
    public void UpdateBuildingScale(float zoom)
    {
        if (m_zoomRange == 0f || MapController.Instance is not { } controller)
            return;
        IconScale = controller.ScaleMin + (zoom - controller.ZoomSwitch) / m_zoomRange * m_scaleRange;
        foreach (Node icon in m_bigIcons)
        {
            if (IsAlive(icon))
                icon.Transform.LocalScale = new Vector3(IconScale);
        }
        ShowStronghold(true);
    }

    /// <summary>The small icons show when asked and only while the big ones are below the controller's scale switch.</summary>
    public void ShowStronghold(bool show)
    {
        float scaleSwitch = MapController.Instance?.ScaleSwitch ?? 0f;
        if (Alive(BuildingRoot2) is { } small)
            small.Node.SetActive(show && IconScale < scaleSwitch);
    }

    /// <summary>
    /// Shows or hides the map. Immediate: the camera switches at once, no completion. Animated: the quads fade
    /// over <see cref="ShowTweenTime"/> (a request equal to the last one starts nothing) and
    /// <paramref name="onCompleted"/> runs when the fade ends.
    /// </summary>
    public void Show(bool show, Action? onCompleted, bool immediate)
    {
        if (immediate)
        {
            CancelFade(show);
            // A map shown at once after a fade-out must not stay transparent.
            if (show)
                FilterAlpha?.Set(1f);
            Alive(m_camera)?.Node.SetActive(show);
            return;
        }
        if (show == m_requested)
            return;
        CancelFade(show);
        if (Alive(m_camera) is not { } camera || camera.Node.ActiveSelf == show)
            return;
        if (show)
        {
            // The map was not drawn: the fade starts from nothing, not from where a fade-out once left it.
            FilterAlpha?.Set(0f);
            camera.Node.SetActive(true);
        }
        Fade(show ? 1f : 0f, show ? Ease.OutQuad : Ease.InQuad, () =>
        {
            if (!show)
                Alive(m_camera)?.Node.SetActive(false);
            onCompleted?.Invoke();
        });
    }

    private RendererAlpha? FilterAlpha => m_alpha ??= Alive(Filter)?.GetBehaviour<Renderer>() is { } renderer ? new RendererAlpha(renderer) : null;

    private void Fade(float target, Ease ease, Action done)
    {
        RendererAlpha? alpha = FilterAlpha;
        float from = alpha?.Value ?? target;
        Tweener tween = Tweens.To(() => from, value =>
        {
            from = value;
            alpha?.Set(value);
        }, target, ShowTweenTime).SetEase(ease).OnComplete(() =>
        {
            m_tweenId = 0;
            done();
        });
        m_tweenId = tween.Id;
    }

    // Remembers the request; a running fade is cut short and its completion still runs.
    private void CancelFade(bool show)
    {
        m_requested = show;
        if (m_tweenId == 0)
            return;
        int id = m_tweenId;
        m_tweenId = 0;
        Tweens.Kill(id, complete: true);
    }

    protected override void LateUpdate()
    {
        if (Alive(m_camera) is not { } camera || !camera.Node.ActiveSelf || Alive(m_cameraRoot) is not { } rig || m_data is null)
            return;
        Refresh(rig.LocalPosition);
    }

    private void Refresh(Vector3 position)
    {
        int width = m_data!.Setting.MapWidth;
        (int X, int Z) tile = ((int)MathF.Floor(position.X / width), (int)MathF.Floor(position.Z / width));
        if (tile != m_tile || !m_iconsLoaded)
        {
            m_tile = tile;
            var corner = new Vector3(width * tile.X, 0f, width * tile.Z);
            if (Alive(BuildingRoot1) is { } big)
                big.LocalPosition = corner;
            if (Alive(BuildingRoot2) is { } small)
                small.LocalPosition = corner;
            if (!m_iconsLoaded)
            {
                m_iconsLoaded = true;
                LoadIcons();
            }
        }
        var window = ViewWindow.Around(position, m_CamViewMinOffset, m_CamViewMaxOffset, width);
        if (m_window == window)
            return;
        m_window = window;
        BuildQuads(window, width);
    }

    private void BuildQuads(ViewWindow window, int width)
    {
        if (Alive(Filter) is not { } filter)
            return;
        m_vertices.Clear();
        m_uvs.Clear();
        m_triangles.Clear();
        for (int tz = window.ZMin; tz <= window.ZMax; tz++)
        {
            for (int tx = window.XMin; tx <= window.XMax; tx++)
            {
                int first = m_vertices.Count;
                m_vertices.Add(new Vector3(width * tx, 0f, width * tz));
                m_vertices.Add(new Vector3(width * (tx + 1), 0f, width * tz));
                m_vertices.Add(new Vector3(width * tx, 0f, width * (tz + 1)));
                m_vertices.Add(new Vector3(width * (tx + 1), 0f, width * (tz + 1)));
                m_uvs.AddRange([new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)]);
                m_triangles.AddRange([first, first + 2, first + 1, first + 1, first + 2, first + 3]);
            }
        }
        Mesh mesh = filter.Mesh ??= new Mesh("MinMap");
        mesh.Clear();
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_vertices));
        mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_uvs));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_triangles), 0);
        mesh.RecalculateNormals();
    }

    private void LoadIcons()
    {
        var item = new TerrainItemParam();
        int mapWidth = m_data!.Setting.MapWidth;
        foreach (int grid in m_data.Strongholds)
        {
            if (grid == 0 || !m_data.GetData(grid % mapWidth, grid / mapWidth, item, TerrainItemLayer.Item))
                continue;
            StrongholdIcon kind = StrongholdIcons.KindOf(item.name);
            if (kind == StrongholdIcon.None)
                continue;
            bool big = kind == StrongholdIcon.Big;
            var position = new Vector3(item.x, IconHeight, item.z);
            string path = string.Format(CultureInfo.InvariantCulture, IconTemplate, item.name);
            ResourceHelper.LoadNode(path, big ? BuildingRoot1 : BuildingRoot2, node => OnIconArrived(node, position, big), true, LoadPriority.NORMAL);
        }
    }

    private void OnIconArrived(Node? node, Vector3 position, bool big)
    {
        if (node is null || !IsAlive(node))
            return;
        node.Transform.LocalPosition = position;
        node.Transform.LocalScale = new Vector3(big ? IconScale : 1f);
        (big ? m_bigIcons : m_smallIcons).Add(node);
    }
}
