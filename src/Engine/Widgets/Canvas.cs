using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Text;

namespace Engine.Widgets;

/// <summary>
/// The root of an interface tree. A root canvas sizes itself to the screen (overlay and camera modes), collects the
/// graphics under it in drawing order, and rebuilds its batched meshes only when one of them changed. Nested
/// canvases belong to their root's drawing list; with <see cref="OverrideSorting"/> their subtree draws at their own
/// sorting order within it, and the raycaster ranks their graphics by that order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_roots = [];
    [SerializeField] private RenderMode m_renderMode;
    [SerializeField] private Camera? m_worldCamera;
    private float m_scaleFactor = 1f;
    private CanvasBatcher? m_batcher;
    private string? m_lastFailure;

    public RenderMode RenderMode { get => m_renderMode; set { m_renderMode = value; MarkDirty(); } }

    /// <summary>The camera of camera and world modes; also the event camera the raycaster converts pointers with.</summary>
    public Camera? WorldCamera { get => m_worldCamera; set { m_worldCamera = value; MarkDirty(); } }

    /// <summary>Distance from the camera in camera mode.</summary>
    [field: SerializeField] public float PlaneDistance { get; set; } = 100f;

    [field: SerializeField] public int SortingOrder { get; set { field = value; RootCanvas.MarkDirty(); } }

    /// <summary>A nested canvas with this set sorts its subtree by its own <see cref="SortingOrder"/>.</summary>
    [field: SerializeField] public bool OverrideSorting { get; set { field = value; RootCanvas.MarkDirty(); } }

    [field: SerializeField] public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/>); 1 when none.</summary>
    public float ScaleFactor
    {
        get => m_scaleFactor;
        set
        {
            if (value <= 0f || value == m_scaleFactor) return;
            m_scaleFactor = value;
            MarkDirty();
        }
    }

    public RectTransform RectTransform => RectTransform.Of(Node);

    public bool IsRootCanvas => Transform.Parent?.Node.GetBehaviourInParent<Canvas>() is not { IsActiveAndEnabled: true };

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Node.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>The camera that converts screen points for this canvas: none for overlay.</summary>
    public Camera? EventCamera => RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas.WorldCamera ?? Camera.Main;

    /// <summary>The batches of the last rebuild (root canvases only).</summary>
    public IReadOnlyList<CanvasBatch> Batches => m_batcher?.Batches ?? [];

    /// <summary>The batched mesh of the last rebuild, one submesh per batch, in the canvas's local space (root canvases only).</summary>
    public Mesh? Mesh => m_batcher?.Mesh;

    /// <summary>How many times this canvas rebuilt its batched mesh (a canvas that did not change does not).</summary>
    public int RebuildCount => m_batcher?.RebuildCount ?? 0;

    internal static IReadOnlyList<Canvas> Roots => s_roots;

    /// <summary>
    /// Runs pending layout, sizes root canvases to the screen and rebuilds what changed; the frame does this before
    /// drawing. A canvas that fails is logged and keeps its last drawing; the others still update.
    /// </summary>
    public static void ForceUpdateCanvases()
    {
        Font.ClearFullAtlases();
        foreach (var root in s_roots.ToArray())
            if (root.IsActiveAndEnabled && root.IsRootCanvas)
                root.TryUpdateCanvas();
    }

    internal void MarkDirty() => m_batcher?.MarkDirty();

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        s_roots.Add(this);
        m_batcher ??= new CanvasBatcher(this);
        m_batcher.MarkDirty();
        CanvasDrawing.EnsureHooked();
        if (IsRootCanvas) PlaceRoot();
    }

    /// <summary>Keeps a root canvas on the screen every frame, so pointers hit it even where nothing draws (headless runs).</summary>
    protected override void LateUpdate()
    {
        if (IsRootCanvas) PlaceRoot();
    }

    protected override void OnDisable()
    {
        s_roots.Remove(this);
        m_batcher?.Detach();
    }

    protected override void OnDestroy() => m_batcher?.Dispose();

    internal CanvasBatcher? Batcher => m_batcher;

    private void TryUpdateCanvas()
    {
        try
        {
            PlaceRoot();
            LayoutRebuilder.RebuildPending();
            m_batcher!.Update();
            m_lastFailure = null;
        }
        catch (Exception e)
        {
            // It is tried again every frame; the same failure is logged once.
            string failure = e.ToString();
            if (failure == m_lastFailure) return;
            m_lastFailure = failure;
            EngineLog.Exception(e, $"updating canvas \"{Node.Name}\"");
        }
    }

    /// <summary>Root canvases in overlay and camera modes take the screen's size in canvas units.</summary>
    private void PlaceRoot()
    {
        var rt = RectTransform;
        if (m_renderMode == RenderMode.WorldSpace) return;
        var screen = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / m_scaleFactor;
        if (m_renderMode == RenderMode.ScreenSpaceCamera && (m_worldCamera ?? Camera.Main) is { } camera)
        {
            // Fill the camera's view at the plane distance.
            float distance = Math.Clamp(PlaneDistance, camera.NearClipPlane, camera.FarClipPlane);
            float viewHeight = camera.Orthographic
                ? camera.OrthographicSize * 2f
                : 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            float scale = viewHeight / rt.SizeDelta.Y;
            Transform.Rotation = camera.Transform.Rotation;
            Transform.Position = camera.Transform.Position + camera.Transform.Forward * distance;
            Transform.LocalScale = new Vector3(scale, scale, scale);
            return;
        }
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(m_scaleFactor, m_scaleFactor, 1f);
        rt.AnchoredPosition = screen * 0.5f;
    }

    internal static void ResetAll()
    {
        s_roots.Clear();
        CanvasDrawing.Reset();
    }
}
