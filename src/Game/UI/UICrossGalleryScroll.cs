using System.Numerics;
using Engine.Scene;
using Engine.Tween;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// A carousel of panels along one axis: dragging moves every panel, the panels shrink and fade with their
/// distance to the middle, and on release the row glides until one panel sits in the middle and is focused. In
/// loop mode a panel leaving one end is moved to the other end and given the next data index, so a handful of
/// panel objects shows any number of data entries.
/// </summary>
public class UICrossGalleryScroll : UIGalleryScroll
{
    /// <summary>Margin beyond the view's edge before a panel is recycled.</summary>
    public float _fixOffset = 3f;

    [NonSerialized] public Action? OnEndDragEvent;

    private float _width = 100f, _height = 100f;
    private float _centerPoint = 50f;
    private float _deltaLength;
    private Vector2 _startDragPoint;
    private bool _isPositiveScroll;
    private readonly List<UICrossGalleryScrollItem> _items = [];
    private readonly List<UICrossGalleryScrollItem> _sortItems = [];
    private readonly List<UICrossGalleryScrollItem> _cacheItems = [];
    private UICrossGalleryScrollItem? _currentFocusItem;
    private int _maxDataCount;
    private bool _isMoving;

    /// <summary>The panels in axis order.</summary>
    public IReadOnlyList<UICrossGalleryScrollItem> Items => _items;

    public UICrossGalleryScrollItem? CurrentFocusItem => _currentFocusItem;

    public override void Init(Action<UIGalleryScrollItem, int, int>? dataChanged)
    {
        base.Init(dataChanged);
        var size = RectTransform.Of(Node).Rect.Size;
        _width = size.X;
        _height = size.Y;
        float length = ViewLength;
        _centerPoint = length * 0.5f;
        _deltaLength = length / ScrollShowCount + SpacingOffset;
    }

    public bool IsMoving() => _isMoving;

    public void Refresh(UICrossGalleryScrollItem[]? panels, int focusIndex, int maxDataCount)
    {
        if (panels is null || panels.Length == 0) return;
        _isMoving = false;
        _maxDataCount = maxDataCount;
        _items.Clear();
        _items.AddRange(panels);
        var focus = _items[0];
        int dataIndex = focusIndex > maxDataCount - 1 ? 0 : focusIndex;
        for (int i = 0; i < _items.Count; i++)
        {
            var panel = _items[i];
            if (Loop && i > 0) dataIndex = dataIndex + 1 > maxDataCount - 1 ? 0 : dataIndex + 1;
            panel.Init(i, Loop ? dataIndex : i);
            panel.OnClick = OnItemClicked;
            panel.SetPosition(CrossGalleryLayout.InitialPosition(panel.Transform.LocalPosition, i, this, ViewLength),
                ScrollDirection, _centerPoint);
            ApplyEffect(panel);
            NotifyDataChanged(panel);
            if (!Loop && i == focusIndex) focus = panel;
        }
        CancelGlide();
        _currentFocusItem = null;
        _isPositiveScroll = focus.Index < _items.Count / 2 == Clockwise;
        Glide(focus, focus._deltaLengthToCenter, 0f);
    }

    public void MoveToCenter(UICrossGalleryScrollItem panel)
    {
        CancelGlide();
        Glide(panel, panel._deltaLengthToCenter, GlideDuration(panel._deltaLengthToCenter));
    }

    public void MoveRightToCenter() => MoveToNeighbour(+1);

    public void MoveLeftToCenter() => MoveToNeighbour(-1);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        _startDragPoint = eventData.Position;
        CancelGlide();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        float step = Along(ScaledDelta(eventData.Delta));
        if (Loop) step = Math.Clamp(step, -_centerPoint, _centerPoint);
        else if (IsOutOfRange()) return;
        MoveAll(step);
        Recycle(step > 0f);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        OnEndDragEvent?.Invoke();
        _isPositiveScroll = Along(eventData.Position - _startDragPoint) > 0f;
        if (_items.Count == 0) return;
        var target = FlowAttract == ScrollFlowAttract.EitherDirection
            ? NearestToMiddle()
            : ReleaseTarget(positiveDrag: Along(eventData.PressPosition) < Along(eventData.Position));
        Glide(target, target._deltaLengthToCenter, GlideDuration(target._deltaLengthToCenter));
    }

    protected override void OnItemClicked(UIGalleryScrollItem item, PointerEventData eventData)
    {
        if (item is not UICrossGalleryScrollItem panel || ReferenceEquals(panel, _currentFocusItem)) return;
        _isPositiveScroll = panel._deltaLengthToCenter <= 0f;
        MoveToCenter(panel);
    }

    protected override void OnDisable() => _isMoving = false;

    private float ViewLength => ScrollDirection == AxisScrollDirection.Horizontal ? _width : _height;

    private float Along(Vector2 v) => ScrollDirection == AxisScrollDirection.Horizontal ? v.X : v.Y;

    /// <summary>A drag delta in screen pixels, brought into the canvas's reference units.</summary>
    private Vector2 ScaledDelta(Vector2 delta)
    {
        if (_canvasScaler is null) return delta;
        var reference = _canvasScaler.ReferenceResolution;
        float scale = float.Lerp(Screen.Width / reference.X, Screen.Height / reference.Y, _canvasScaler.MatchWidthOrHeight);
        return delta / scale;
    }

    private float GlideDuration(float length) => MoveTweenSpeed <= 0f ? 0f : MathF.Abs(length) / MoveTweenSpeed;

    /// <summary>In bounded mode, the row has moved a full slot past either end.</summary>
    private bool IsOutOfRange()
    {
        if (_items.Count == 0) return true;
        float first = _items[0]._deltaLengthToCenter, last = _items[^1]._deltaLengthToCenter;
        return Clockwise
            ? first >= _deltaLength || last <= -_deltaLength
            : first <= -_deltaLength || last >= _deltaLength;
    }

    private void MoveToNeighbour(int offset)
    {
        if (_isMoving || _items.Count < 2 || _currentFocusItem is null) return;
        int next = _currentFocusItem.Index + offset;
        if (next < 0 || next >= _items.Count)
        {
            if (!Loop) return;
            next = next < 0 ? _items.Count - 1 : 0;
        }
        _isPositiveScroll = offset < 0;
        var panel = _items[next];
        if (!Loop)
        {
            MoveToCenter(panel);
            return;
        }
        // The glide moves the panels by minus its length, so a positive movement needs a negative length.
        float length = panel._deltaLengthToCenter;
        if (_isPositiveScroll == length > 0f) length = -length;
        Glide(panel, length, GlideDuration(length));
    }

    private UICrossGalleryScrollItem NearestToMiddle()
    {
        var best = _items[0];
        foreach (var panel in _items)
            if (MathF.Abs(panel._deltaLengthToCenter) < MathF.Abs(best._deltaLengthToCenter)) best = panel;
        return best;
    }

    /// <summary>The nearest panel on the side the row came from: behind the middle for a positive drag, ahead of it for a negative one.</summary>
    private UICrossGalleryScrollItem ReleaseTarget(bool positiveDrag)
    {
        UICrossGalleryScrollItem? best = null;
        foreach (var panel in _items)
        {
            float d = panel._deltaLengthToCenter;
            if (positiveDrag ? d < 0f && (best is null || d > best._deltaLengthToCenter)
                             : d > 0f && (best is null || d < best._deltaLengthToCenter))
                best = panel;
        }
        return best ?? (positiveDrag == Clockwise ? _items[0] : _items[^1]);
    }

    private void Glide(UICrossGalleryScrollItem target, float length, float duration)
    {
        float value = length, previous = length;
        var tween = Tweens.To(() => value, v => value = v, 0f, duration);
        tween.SetTarget(Node).SetEase(MoveTweenType);
        tween.OnUpdate(() =>
        {
            float step = value - previous;
            previous = value;
            MoveAll(step);
            Recycle(_isPositiveScroll);
        });
        tween.OnComplete(() =>
        {
            _isMoving = false;
            if (_currentFocusItem is not null && !ReferenceEquals(_currentFocusItem, target)) _currentFocusItem.Defocus();
            _currentFocusItem = target;
            target.Focus();
            _moveTweenDescr = null;
            RebuildDrawOrder(target);
        });
        _moveTweenDescr = tween;
        _isMoving = true;
    }

    /// <summary>Stops a running glide without its completion; the carousel still counts as moving until the next glide ends.</summary>
    private void CancelGlide()
    {
        _moveTweenDescr?.Kill();
        _moveTweenDescr = null;
    }

    private void MoveAll(float step)
    {
        foreach (var panel in _items)
        {
            var position = panel.Transform.LocalPosition;
            float moved = UICrossGalleryScrollItem.AxisOf(position, ScrollDirection) + step;
            panel.SetPosition(UICrossGalleryScrollItem.WithAxis(position, ScrollDirection, moved), ScrollDirection, _centerPoint);
            ApplyEffect(panel);
        }
    }

    private void ApplyEffect(UICrossGalleryScrollItem panel)
    {
        float slots = _deltaLength == 0f ? 0f : MathF.Abs(panel._deltaLengthToCenter) / _deltaLength;
        panel.SetEffect(Math.Clamp(FocusScale - slots * DeltaScale, 0f, FocusScale),
            Math.Clamp(FocusAlpha - slots * DeltaAlpha, 0f, FocusAlpha));
    }

    /// <summary>
    /// Moves the panels that left the view at the end the row moves towards to its other end, next to the panel
    /// there, and gives each the data index that follows that neighbour's.
    /// </summary>
    private void Recycle(bool positive)
    {
        if (!Loop || _items.Count == 0) return;
        _cacheItems.Clear();
        // Scanning from the far end collects the panels in the order they are placed, nearest the anchor first.
        bool scanFromLast = positive == Clockwise;
        for (int n = 0; n < _items.Count; n++)
        {
            var panel = _items[scanFromLast ? _items.Count - 1 - n : n];
            float edge = _centerPoint + panel.HalfWidth + _fixOffset;
            if (positive ? panel._deltaLengthToCenter > edge : panel._deltaLengthToCenter < -edge) _cacheItems.Add(panel);
        }
        if (_cacheItems.Count == 0) return;
        // Clockwise rows grow along the axis: a panel leaving the positive end goes before the first panel.
        bool toFront = positive == Clockwise;
        var anchor = toFront ? _items[0] : _items[^1];
        var anchorPosition = anchor.Transform.LocalPosition;
        float anchorAxis = UICrossGalleryScrollItem.AxisOf(anchorPosition, ScrollDirection);
        for (int j = 1; j <= _cacheItems.Count; j++)
        {
            var panel = _cacheItems[j - 1];
            float axis = anchorAxis + (positive ? -j : j) * _deltaLength;
            panel.SetPosition(UICrossGalleryScrollItem.WithAxis(anchorPosition, ScrollDirection, axis), ScrollDirection, _centerPoint);
            panel.DataIndex = WrapDataIndex(toFront ? _items[0].DataIndex - 1 : _items[^1].DataIndex + 1);
            _items.Remove(panel);
            _items.Insert(toFront ? 0 : _items.Count, panel);
            NotifyDataChanged(panel);
        }
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].Index = i;
            ApplyEffect(_items[i]);
        }
    }

    private int WrapDataIndex(int index) => index < 0 ? _maxDataCount - 1 : index >= _maxDataCount ? 0 : index;

    /// <summary>With no data entries the panels are laid out but show nothing.</summary>
    private void NotifyDataChanged(UIGalleryScrollItem panel)
    {
        if (_maxDataCount > 0) _onGalleyScrollItemDataChanged?.Invoke(panel, panel.ItemKey, panel.DataIndex);
    }

    /// <summary>Puts the target on top of the panels, and each panel above the ones farther from the target on its side.</summary>
    private void RebuildDrawOrder(UICrossGalleryScrollItem target)
    {
        int t = target.Index;
        if (t < 0 || t >= _items.Count || !ReferenceEquals(_items[t], target)) t = _items.IndexOf(target);
        if (t < 0) return;
        int half = (ScrollShowCount - 1) / 2;
        CrossGalleryLayout.DrawOrder(_items, t, half, _sortItems, _cacheItems);
        for (int i = 0; i < _sortItems.Count; i++) _sortItems[i].Transform.SiblingIndex = i;
    }
}
