using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// The rectangle of an interface node, laid out against its parent's rectangle: anchors (normalised corners in the
/// parent), a pivot (normalised point of its own rectangle), the anchored position (pivot from the anchor reference
/// point) and the size delta (size beyond the anchors' span). It writes the node's local x and y whenever it or its
/// parent changes, and reads back a local position written directly (a tween or a script moving the transform) as
/// a change of the anchored position.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    [SerializeField] private Vector2 m_anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_anchoredPosition;
    [SerializeField] private Vector2 m_sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_appliedLocal;
    private Rect m_parentRect;
    private Transform? m_parentSeen;
    private bool m_applied;
    private Rect m_lastRect;

    /// <summary>Raised after the rectangle's size or position in its parent changed (layout and graphics listen).</summary>
    public event Action<RectTransform>? Changed;

    /// <summary>The node's rect transform, added when it has none.</summary>
    public static RectTransform Of(Node node) => node.GetBehaviour<RectTransform>() ?? node.AddBehaviour<RectTransform>();

    public Vector2 AnchorMin { get => m_anchorMin; set => Set(ref m_anchorMin, value); }
    public Vector2 AnchorMax { get => m_anchorMax; set => Set(ref m_anchorMax, value); }
    public Vector2 AnchoredPosition { get => Synced().m_anchoredPosition; set => Set(ref m_anchoredPosition, value); }
    public Vector2 SizeDelta { get => m_sizeDelta; set => Set(ref m_sizeDelta, value); }
    public Vector2 Pivot { get => m_pivot; set => Set(ref m_pivot, value); }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(local.X, local.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SetLayout(m_anchorMin, m_anchorMax, m_anchoredPosition + delta * (Vector2.One - m_pivot), m_sizeDelta - delta);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SetLayout(m_anchorMin, m_anchorMax, m_anchoredPosition + delta * m_pivot, m_sizeDelta + delta);
        }
    }

    /// <summary>The rectangle in the node's local space: its pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.Node.GetBehaviour<RectTransform>();

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var span = ParentSize * (m_anchorMax - m_anchorMin);
        var delta = m_sizeDelta;
        if (axis == Axis.Horizontal) delta.X = size - span.X;
        else delta.Y = size - span.Y;
        SizeDelta = delta;
    }

    /// <summary>Anchors to one parent edge, at an inset from it, with a size (what layout groups use for their children).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Synced();
        var min = m_anchorMin;
        var max = m_anchorMax;
        var sizeDelta = m_sizeDelta;
        var position = m_anchoredPosition;
        if (axis == 0)
        {
            min.X = max.X = anchor;
            sizeDelta.X = size;
            position.X = end ? -inset - size * (1f - m_pivot.X) : inset + size * m_pivot.X;
        }
        else
        {
            min.Y = max.Y = anchor;
            sizeDelta.Y = size;
            position.Y = end ? -inset - size * (1f - m_pivot.Y) : inset + size * m_pivot.Y;
        }
        SetLayout(min, max, position, sizeDelta);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>
    /// Brings the node's local position in line with the layout: reads back a directly written position, and
    /// recomputes when the parent or its rectangle changed since the last pass. The canvas calls it every frame.
    /// </summary>
    public void Sync()
    {
        var parent = Transform.Parent;
        var parentRect = ParentRect is { } p ? p.Rect : default;
        if (!ReferenceEquals(parent, m_parentSeen) || parentRect != m_parentRect) Apply();
        else Synced();
    }

    private Vector2 Size => ParentSize * (m_anchorMax - m_anchorMin) + m_sizeDelta;

    private Vector2 ParentSize => ParentRect is { } p ? p.Rect.Size : Vector2.Zero;

    protected override void Awake() => Apply();

    private RectTransform Synced()
    {
        if (!m_applied || IsDestroyed) return this;
        var local = Transform.LocalPosition;
        var now = new Vector2(local.X, local.Y);
        if (now != m_appliedLocal)
        {
            m_anchoredPosition += now - m_appliedLocal;
            m_appliedLocal = now;
        }
        return this;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        Synced();
        if (field == value && m_applied) return;
        field = value;
        Apply();
    }

    /// <summary>Sets several values at once, placing the rectangle again when any of them changed.</summary>
    private void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Synced();
        if (m_applied && anchorMin == m_anchorMin && anchorMax == m_anchorMax && anchoredPosition == m_anchoredPosition && sizeDelta == m_sizeDelta)
            return;
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_anchoredPosition = anchoredPosition;
        m_sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Places the node in its parent's rectangle and passes the change on to the child rectangles.</summary>
    private void Apply()
    {
        if (IsDestroyed) return;
        var parentRt = ParentRect;
        var parentRect = parentRt?.Rect ?? default;
        var anchorLow = parentRect.Position + parentRect.Size * m_anchorMin;
        var anchorHigh = parentRect.Position + parentRect.Size * m_anchorMax;
        var reference = anchorLow + (anchorHigh - anchorLow) * m_pivot;
        var local = reference + m_anchoredPosition;
        m_parentRect = parentRect;
        m_parentSeen = Transform.Parent;
        m_appliedLocal = local;
        m_applied = true;
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(local, z);
        // The rectangle may have changed with the position unchanged: the canvas still has to look.
        Transform.MarkSubtreeChanged();
        Changed?.Invoke(this);
        var rect = Rect;
        if (rect == m_lastRect) return;
        m_lastRect = rect;
        for (int i = 0; i < Transform.ChildCount; i++)
                Transform.GetChild(i).Node.GetBehaviour<RectTransform>()?.Apply();
    }
}
