using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// A scroll view over a long list of equal cells that keeps only the visible ones alive: cells scrolled out of
/// the view go back to a pool and are handed out again for the indices scrolled in, and scripts fill a cell when
/// it is given an index. One cell per line makes a list; <see cref="ConstraintCount"/> cells per line a grid.
/// Horizontal lists run left to right, or right to left with <see cref="ReverseDirection"/>; the cells of a
/// grid's lines fill from the left (top in a horizontal grid), or from the other side with
/// <see cref="ReverseGridAlignment"/>.
/// </summary>
public sealed class LoopScrollRect : ScrollRect
{
    public enum LayoutAxis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private readonly Dictionary<int, Node> m_shown = [];
    private readonly Stack<Node> m_pool = new();
    private readonly List<int> m_leaving = [];
    [SerializeField] private LayoutAxis m_direction = LayoutAxis.Vertical;

    public LoopScrollRect()
    {
        Horizontal = false;
    }

    /// <summary>The scrolling axis; the view scrolls along it only.</summary>
    public LayoutAxis Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            Horizontal = value == LayoutAxis.Horizontal;
            Vertical = value == LayoutAxis.Vertical;
        }
    }

    /// <summary>Cells per line across the scrolling axis; more than one lays the cells out as a grid.</summary>
    [field: SerializeField] public int ConstraintCount { get; set; } = 1;

    [field: SerializeField] public Vector2 CellSize { get; set; } = new(100f, 100f);
    [field: SerializeField] public Vector2 Spacing { get; set; }
    [field: SerializeField] public bool ReverseDirection { get; set; }
    [field: SerializeField] public bool ReverseGridAlignment { get; set; }
    [field: SerializeField] public int TotalCount { get; set; }

    /// <summary>Makes a new cell when the pool is empty.</summary>
    public Func<Node>? CellProvider { get; set; }

    /// <summary>Fills a cell for the data index it now shows.</summary>
    public Action<Node, int>? OnCellShown { get; set; }

    public bool IsGrid => ConstraintCount > 1;

    /// <summary>The cells alive now, by index.</summary>
    public IReadOnlyDictionary<int, Node> ShownCells => m_shown;

    /// <summary>Lays the content out for <see cref="TotalCount"/> cells and scrolls so that <paramref name="startIndex"/>'s line comes first.</summary>
    public void RefillCells(int startIndex = 0)
    {
        if (Content is null) return;
        ReturnAll();
        StopMovement();
        int lines = LineCount;
        int axis = PrimaryAxis;
        float length = lines == 0 ? 0f : lines * Stride - SpacingAlong(axis);
        var corner = ContentCorner();
        Content.AnchorMin = axis == 0 ? new Vector2(corner.X, 0f) : new Vector2(0f, corner.Y);
        Content.AnchorMax = axis == 0 ? new Vector2(corner.X, 1f) : new Vector2(1f, corner.Y);
        Content.Pivot = axis == 0 ? new Vector2(corner.X, 0.5f) : new Vector2(0.5f, corner.Y);
        Content.SizeDelta = axis == 0 ? new Vector2(length, 0f) : new Vector2(0f, length);
        float start = Math.Clamp(startIndex / Math.Max(1, ConstraintCount), 0, Math.Max(0, lines - 1)) * Stride;
        Content.AnchoredPosition = axis == 0 ? new Vector2(-PrimarySign * start, 0f) : new Vector2(0f, -PrimarySign * start);
        UpdateCells();
    }

    /// <summary>Fills every shown cell again (the data changed, the count did not).</summary>
    public void RefreshCells()
    {
        foreach (var (index, cell) in m_shown) OnCellShown?.Invoke(cell, index);
    }

    /// <summary>Returns every cell to the pool and shows nothing.</summary>
    public void ClearCells()
    {
        TotalCount = 0;
        ReturnAll();
    }

    protected override void OnEnable()
    {
        Direction = m_direction;
        base.OnEnable();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateCells();
    }

    private int PrimaryAxis => m_direction == LayoutAxis.Horizontal ? 0 : 1;

    private int LineCount => TotalCount <= 0 ? 0 : (TotalCount + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);

    private float Stride => SizeAlong(CellSize, PrimaryAxis) + SpacingAlong(PrimaryAxis);

    private float SpacingAlong(int axis) => SizeAlong(Spacing, axis);

    private static float SizeAlong(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>+1 when the lines run along the positive axis from the content's corner (left to right), −1 otherwise.</summary>
    private float PrimarySign => m_direction == LayoutAxis.Vertical || ReverseDirection ? -1f : 1f;

    private float CrossSign => m_direction == LayoutAxis.Vertical ? ReverseGridAlignment ? -1f : 1f : ReverseGridAlignment ? 1f : -1f;

    /// <summary>The content corner the first cell sits in: top-left, or mirrored by the reversing flags.</summary>
    private Vector2 ContentCorner()
    {
        float primary = PrimarySign > 0 ? 0f : 1f, cross = CrossSign > 0 ? 0f : 1f;
        return PrimaryAxis == 0 ? new Vector2(primary, cross) : new Vector2(cross, primary);
    }

    /// <summary>How far the content has scrolled from its first line, in content units.</summary>
    private float Scrolled()
    {
        var p = Content!.AnchoredPosition;
        return -PrimarySign * SizeAlong(p, PrimaryAxis);
    }

    private void UpdateCells()
    {
        if (Content is null) return;
        int lines = LineCount;
        int perLine = Math.Max(1, ConstraintCount);
        int first = 0, end = 0;
        float stride = Stride;
        if (lines > 0 && stride > 0f)
        {
            float scrolled = Scrolled();
            float view = SizeAlong(ViewRect.Rect.Size, PrimaryAxis);
            int firstLine = Math.Clamp((int)MathF.Floor(scrolled / stride), 0, lines - 1);
            int lastLine = Math.Clamp((int)MathF.Floor((scrolled + view) / stride), 0, lines - 1);
            first = firstLine * perLine;
            end = Math.Min(TotalCount, (lastLine + 1) * perLine);
        }
        m_leaving.Clear();
        foreach (var index in m_shown.Keys)
            if (index < first || index >= end) m_leaving.Add(index);
        foreach (var index in m_leaving) Return(index);
        for (int index = first; index < end; index++)
            if (!m_shown.ContainsKey(index)) Show(index, perLine);
    }

    private void Show(int index, int perLine)
    {
        Node? cell = m_pool.Count > 0 ? m_pool.Pop() : CellProvider?.Invoke();
        if (cell is null) return;
        cell.SetActive(true);
        if (!ReferenceEquals(cell.Transform.Parent, Content!.Transform)) cell.Transform.SetParent(Content.Transform, false);
        var rect = RectTransform.Of(cell);
        var corner = ContentCorner();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.SizeDelta = CellSize;
        int primary = PrimaryAxis, cross = 1 - primary;
        float along = index / perLine * Stride * PrimarySign;
        float across = index % perLine * (SizeAlong(CellSize, cross) + SpacingAlong(cross)) * CrossSign;
        rect.AnchoredPosition = primary == 0 ? new Vector2(along, across) : new Vector2(across, along);
        m_shown[index] = cell;
        OnCellShown?.Invoke(cell, index);
    }

    private void Return(int index)
    {
        var cell = m_shown[index];
        m_shown.Remove(index);
        if (!EngineObject.IsAlive(cell)) return;
        cell.SetActive(false);
        m_pool.Push(cell);
    }

    private void ReturnAll()
    {
        m_leaving.Clear();
        m_leaving.AddRange(m_shown.Keys);
        foreach (var index in m_leaving) Return(index);
    }
}
