using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Base of everything a canvas draws: a colour, a material (the interface default when none is set), a texture,
/// geometry built on demand in the node's local space and rewritten by the mesh effects on the node, and whether
/// pointer hits stop at it. Changing anything marks the geometry or material dirty; the canvas rebuilds it before
/// the next draw.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material? s_defaultMaterial;

    private readonly VertexHelper m_geometry = new();
    [SerializeField] private Color m_color = Color.White;
    [SerializeField] private Material? m_material;
    private bool m_verticesDirty = true;
    private RectTransform? m_rectTransform;
    private ColorFade m_fade;

    protected Graphic() => CanvasRenderer = new CanvasRenderer(this);

    /// <summary>The interface shader's shared material, used by graphics without a material of their own.</summary>
    public static Material DefaultGraphicMaterial =>
        s_defaultMaterial is { IsDestroyed: false } m ? m : s_defaultMaterial = new Material(WidgetShaders.Default, "Default UI Material");

    public CanvasRenderer CanvasRenderer { get; }

    public Color Color
    {
        get => m_color;
        set
        {
            if (m_color == value) return;
            m_color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material as set, or the default one; setting null goes back to the default.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public virtual Material Material
    {
        get => m_material is { IsDestroyed: false } m ? m : DefaultGraphicMaterial;
        set
        {
            if (ReferenceEquals(m_material, value)) return;
            m_material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Whether a material other than the default was set.</summary>
    public bool HasCustomMaterial => m_material is { IsDestroyed: false };

    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    [field: SerializeField] public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => m_rectTransform ??= RectTransform.Of(Node);

    public Canvas? Canvas => Node.GetBehaviourInParent<Canvas>();

    /// <summary>Drawing order inside the root canvas from the last rebuild; -1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Bumped when the geometry is rebuilt, so the canvas knows to re-batch.</summary>
    internal int GeometryVersion { get; private set; }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        m_verticesDirty = true;
        MarkCanvasDirty();
    }

    public virtual void SetMaterialDirty() => MarkCanvasDirty();

    /// <summary>Raised when the graphic's layout is marked dirty: its preferred size may have changed (a text's string, a sprite).</summary>
    public event Action? LayoutDirtied;

    public virtual void SetLayoutDirty()
    {
        if (IsDestroyed) return;
        if (Node.ActiveInHierarchy) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        LayoutDirtied?.Invoke();
    }

    /// <summary>Called when the cull flag of the canvas renderer changed; redraws the canvas without the graphic.</summary>
    public virtual void OnCullingChanged() => MarkCanvasDirty();

    /// <summary>Fades the canvas renderer's tint towards a colour (instantly for a duration of 0).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = CanvasRenderer.Color.A;
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            m_fade = default;
            CanvasRenderer.Color = target;
            return;
        }
        m_fade = new ColorFade(CanvasRenderer.Color, target, duration, ignoreTimeScale, 0f);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = CanvasRenderer.Color;
        target.A = alpha;
        CrossFadeColor(target, duration, ignoreTimeScale, true);
    }

    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle, and accepted by every raycast filter on its
    /// node and above, unless a canvas group on the way blocks hits.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var behaviours = t.Node.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (!b.IsActiveAndEnabled) continue;
                if (b is CanvasGroup { BlocksRaycasts: false }) return false;
                if (b is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
        }
        return true;
    }

    /// <summary>The material the canvas draws with, after masks and material modifiers on the node changed it.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial, int stencilDepth) => baseMaterial;

    internal VertexHelper Geometry
    {
        get
        {
            if (m_verticesDirty) RebuildGeometry();
            return m_geometry;
        }
    }

    /// <summary>Tells the canvas above that this graphic draws differently now.</summary>
    internal void MarkCanvasDirty()
    {
        if (IsDestroyed || !IsAwoken) return;
        Transform.MarkSubtreeChanged();
    }

    /// <summary>Builds the geometry into the helper; the base draws the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        AddQuad(vh, r, m_color, new Rect(0, 0, 1, 1));
    }

    protected static void AddQuad(VertexHelper vh, Rect position, Color color, Rect uv)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(position.XMin, position.YMin, 0), color, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(position.XMin, position.YMax, 0), color, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(position.XMax, position.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(position.XMax, position.YMin, 0), color, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    protected override void Awake()
    {
        m_rectTransform = RectTransform.Of(Node);
        m_rectTransform.Changed += OnRectChanged;
    }

    protected override void OnEnable()
    {
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Depth = -1;
        MarkCanvasDirty();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnDestroy()
    {
        if (m_rectTransform is { IsDestroyed: false } rt) rt.Changed -= OnRectChanged;
    }

    protected override void Update()
    {
        if (m_fade.Duration <= 0f) return;
        m_fade.Elapsed += m_fade.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = Math.Clamp(m_fade.Elapsed / m_fade.Duration, 0f, 1f);
        CanvasRenderer.Color = Color.Lerp(m_fade.From, m_fade.To, t);
        if (t >= 1f) m_fade = default;
    }

    private void OnRectChanged(RectTransform _) => SetVerticesDirty();

    private void RebuildGeometry()
    {
        m_verticesDirty = false;
        m_geometry.Clear();
        try
        {
            if (RectTransform.Rect.Width >= 0 && RectTransform.Rect.Height >= 0) OnPopulateMesh(m_geometry);
        }
        catch (Exception e)
        {
            // The graphic draws nothing until it changes again; the rest of its canvas still draws.
            m_geometry.Clear();
            EngineLog.Exception(e, $"building the geometry of {GetType().Name} on {Node.Name}");
        }
        var behaviours = Node.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not IMeshModifier modifier || !behaviours[i].IsActiveAndEnabled) continue;
            try
            {
                modifier.ModifyMesh(m_geometry);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"mesh effect {behaviours[i].GetType().Name} on {Node.Name}");
            }
        }
        GeometryVersion++;
    }

    private record struct ColorFade(Color From, Color To, float Duration, bool IgnoreTimeScale, float Elapsed);
}
