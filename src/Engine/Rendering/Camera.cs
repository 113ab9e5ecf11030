using System.Numerics;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Renders the renderers whose layer is in its culling mask, seen from its node, into its target (or the frame
/// target), every frame while enabled and on demand through <see cref="Render"/>. Enabled cameras render in
/// ascending <see cref="Depth"/>. A render runs in stages with command-buffer insertion points between them:
/// clear, opaque, sky, transparent, image effects.
/// </summary>
/// <remarks>
/// View space is left-handed like the world: x right, y up, +z forward. Viewport coordinates run 0..1 from the
/// bottom-left of the camera's pixel rectangle, screen coordinates are pixels from the bottom-left of the target,
/// and the z of both is the distance in world units in front of the camera.
/// </remarks>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = [];
    private static readonly Stack<List<ICameraCallbacks>> s_spareCallbackLists = new();
    private readonly Dictionary<CameraEvent, List<CommandBuffer>> m_commandBuffers = new();
    private RenderTarget? m_targetTexture;
    private RenderTarget? m_colorBuffer;
    private RenderTarget? m_depthBuffer;

    public const string MainCameraTag = "MainCamera";

    /// <summary>Raised for every camera before it culls, before it draws and after it drew.</summary>
    public static event Action<Camera>? PreCull;
    public static event Action<Camera>? PreRender;
    public static event Action<Camera>? PostRender;

    public event Action<Camera>? BeforeCull;
    public event Action<Camera>? BeforeRender;
    public event Action<Camera>? AfterRender;

    [field: Assets.SerializeField] public float Depth { get; set; }

    /// <summary>Layers drawn: bit n for layer n; -1 (all bits) by default.</summary>
    [field: Assets.SerializeField] public int CullingMask { get; set; } = -1;

    [field: Assets.SerializeField] public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    [field: Assets.SerializeField] public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    [field: Assets.SerializeField] public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view in world units.</summary>
    [field: Assets.SerializeField] public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view of the perspective projection, in degrees.</summary>
    [field: Assets.SerializeField] public float FieldOfView { get; set; } = 60f;

    [field: Assets.SerializeField] public float NearClipPlane { get; set; } = 0.3f;
    [field: Assets.SerializeField] public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the target drawn into, in normalised coordinates (default the whole target).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Where the camera draws; null means the frame target. Setting it drops separate colour and depth targets.</summary>
    public RenderTarget? TargetTexture
    {
        get => m_targetTexture;
        set
        {
            m_targetTexture = value;
            m_colorBuffer = null;
            m_depthBuffer = null;
        }
    }

    /// <summary>The colour target of <see cref="SetTargetBuffers"/>, or null.</summary>
    public RenderTarget? TargetColorBuffer => m_colorBuffer;

    /// <summary>The depth target of <see cref="SetTargetBuffers"/>, or null.</summary>
    public RenderTarget? TargetDepthBuffer => m_depthBuffer;

    /// <summary>Draws colour into one target and depth (and stencil) into another; <see cref="TargetTexture"/> becomes null.</summary>
    public void SetTargetBuffers(RenderTarget color, RenderTarget depth)
    {
        m_targetTexture = null;
        m_colorBuffer = color ?? throw new ArgumentNullException(nameof(color));
        m_depthBuffer = depth ?? throw new ArgumentNullException(nameof(depth));
    }

    /// <summary>Back to the frame target.</summary>
    public void ResetTargetBuffers() => TargetTexture = null;

    /// <summary>Enabled cameras in rendering order (ascending depth; equal depths in enabling order).</summary>
    public static IReadOnlyList<Camera> AllCameras => s_enabled.OrderBy(c => c.Depth).ToList();

    /// <summary>
    /// Fills <paramref name="cameras"/> with the enabled cameras by ascending depth, keeping enabling order among equal
    /// depths (as <see cref="AllCameras"/>), without allocating: the frame's render asks every frame.
    /// </summary>
    internal static void CollectByDepth(List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var camera in s_enabled)
        {
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth) at--;
            cameras.Insert(at, camera);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => s_enabled.FirstOrDefault(c => string.Equals(c.Node.Tag, MainCameraTag, StringComparison.Ordinal));

    /// <summary>The camera being rendered right now, or null.</summary>
    public static Camera? Current { get; private set; }

    // ---- sizes and matrices ----

    private (int Width, int Height) TargetSize
    {
        get
        {
            var target = m_targetTexture ?? m_colorBuffer;
            return EngineObject.IsAlive(target) ? (target!.Width, target.Height) : (Screen.Width, Screen.Height);
        }
    }

    /// <summary>The camera's drawing rectangle in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = System.Math.Clamp(Rect.XMin, 0f, 1f) * w, x1 = System.Math.Clamp(Rect.XMax, 0f, 1f) * w;
            float y0 = System.Math.Clamp(Rect.YMin, 0f, 1f) * h, y1 = System.Math.Clamp(Rect.YMax, 0f, 1f) * h;
            return Rect.MinMax(MathF.Round(x0), MathF.Round(y0), MathF.Round(x1), MathF.Round(y1));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>World to view space (no scale): the inverse of the node's position and rotation.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.Invert(CameraToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>View to clip space with depth mapped to -1 (near) .. 1 (far), the form the backend draws with.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                return new Matrix4x4(
                    1f / (OrthographicSize * Aspect), 0, 0, 0,
                    0, 1f / OrthographicSize, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float focal = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                focal / Aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    // ---- conversions ----

    /// <summary>(x, y) 0..1 over the camera rectangle, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = clip.W == 0f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var projection = ProjectionMatrix;
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f;
        float depth = Orthographic ? 1f : viewport.Z;
        var view = new Vector3(ndcX * depth / projection.M11, ndcY * depth / projection.M22, viewport.Z);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var direction = Orthographic
            ? Transform.Forward
            : ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f)) - Transform.Position;
        return new Ray(near, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    // ---- command buffers ----

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!m_commandBuffers.TryGetValue(evt, out var list)) m_commandBuffers[evt] = list = [];
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (m_commandBuffers.TryGetValue(evt, out var list)) list.RemoveAll(b => ReferenceEquals(b, buffer));
    }

    public void RemoveCommandBuffers(CameraEvent evt) => m_commandBuffers.Remove(evt);

    public void RemoveAllCommandBuffers() => m_commandBuffers.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        m_commandBuffers.TryGetValue(evt, out var list) ? list.ToArray() : [];

    public int CommandBufferCount => m_commandBuffers.Values.Sum(l => l.Count);

    // ---- rendering ----

    /// <summary>Renders the camera once, now, into its target (also when the camera is disabled). Needs a render backend.</summary>
    public void Render()
    {
        ThrowIfDestroyed();
        if (!RenderPipeline.TryGetContext(out var context))
        {
            EngineLog.Warning($"Camera \"{Node.Name}\" cannot render: no render backend is installed.");
            return;
        }
        using var scope = RenderPipeline.DrawOutsideFrame(context);
        CameraRenderer.Render(this, context);
    }

    /// <summary>True when the camera has no live target of its own and so draws into the frame target.</summary>
    internal bool DrawsIntoFrameTarget => !EngineObject.IsAlive(m_targetTexture) && !EngineObject.IsAlive(m_colorBuffer);

    internal static void SetCurrent(Camera? camera) => Current = camera;

    internal IReadOnlyList<CommandBuffer> BuffersAt(CameraEvent evt) =>
        m_commandBuffers.TryGetValue(evt, out var list) ? list : [];

    internal void RaiseBeforeCull()
    {
        PreCull?.Invoke(this);
        BeforeCull?.Invoke(this);
        ForEachNodeCallback(static c => c.OnPreCull());
    }

    internal void RaiseBeforeRender()
    {
        PreRender?.Invoke(this);
        BeforeRender?.Invoke(this);
        ForEachNodeCallback(static c => c.OnPreRender());
    }

    internal void RaiseAfterRender()
    {
        ForEachNodeCallback(static c => c.OnPostRender());
        AfterRender?.Invoke(this);
        PostRender?.Invoke(this);
    }

    /// <summary>Fills <paramref name="effects"/> with the node's enabled image effects, in order.</summary>
    internal void CollectImageEffects(List<IImageEffect> effects)
    {
        effects.Clear();
        var behaviours = Node.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is IImageEffect effect && behaviours[i].IsActiveAndEnabled) effects.Add(effect);
    }

    /// <summary>
    /// Calls the node's enabled callback behaviours, as they were when the call began (a callback may add or remove
    /// behaviours, or render another camera, so each call takes a list of its own from a pool).
    /// </summary>
    private void ForEachNodeCallback(Action<ICameraCallbacks> call)
    {
        var callbacks = s_spareCallbackLists.Count > 0 ? s_spareCallbackLists.Pop() : [];
        try
        {
            var behaviours = Node.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i] is ICameraCallbacks target && behaviours[i].IsActiveAndEnabled) callbacks.Add(target);
            foreach (var target in callbacks) call(target);
        }
        finally
        {
            callbacks.Clear();
            s_spareCallbackLists.Push(callbacks);
        }
    }

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void Reset()
    {
        s_enabled.Clear();
        PreCull = null;
        PreRender = null;
        PostRender = null;
        Current = null;
    }
}
