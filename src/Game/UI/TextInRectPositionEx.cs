using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Places a text against a mask rectangle, from a start position just outside one of its sides to an end position
/// inside it, by <see cref="posPercent"/> (0 at the start, 1 at the end), which an animation clip drives. The two
/// positions follow the text's preferred size, so they are worked out again whenever the text's layout changes.
/// </summary>
public class TextInRectPositionEx : Behaviour
{
    /// <summary>How far the start lies beyond the mask's edge, so that no pixel of the text shows.</summary>
    private const float OutsideMargin = 2f;

    /// <summary>The smallest change of <see cref="posPercent"/> that moves the text.</summary>
    private const float PercentStep = 0.001f;

    public enum Direction
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public Text? ctrlText;
    public RectTransform? maskRectRange;
    public Direction direction;
    public float space;
    public float posPercent;
    public float posPercentOnDisable;
    private RectTransform? ctrlTran;
    private float currentPosPercent = float.NaN;
    private Vector2 startPos;
    private Vector2 endPos;
    private Vector2 currentPos;

    /// <summary>Works the start and end positions out from the mask's size and the text's preferred size, and places the text.</summary>
    public void UpdateParams()
    {
        if (!IsAlive(ctrlTran) || !IsAlive(ctrlText) || !IsAlive(maskRectRange)) return;
        var mask = maskRectRange!.Rect;
        float width = ctrlText!.PreferredWidth, height = ctrlText.PreferredHeight;
        var at = ctrlTran!.AnchoredPosition;
        switch (direction)
        {
            case Direction.Left or Direction.Right:
                ctrlTran.Pivot = new Vector2(0f, 0.5f);
                startPos = direction == Direction.Left ? new Vector2(-(width + OutsideMargin + mask.Width / 2f), at.Y) : new Vector2(mask.Width / 2f, at.Y);
                endPos = new Vector2(-(mask.Width / 2f - space), at.Y);
                break;
            case Direction.Top or Direction.Bottom:
                ctrlTran.Pivot = new Vector2(0.5f, 1f);
                startPos = direction == Direction.Top ? new Vector2(at.X, height + OutsideMargin + mask.Height / 2f) : new Vector2(at.X, -mask.Height / 2f);
                endPos = new Vector2(at.X, mask.Height / 2f - space);
                break;
            default:
                ctrlTran.Pivot = new Vector2(0.5f, 0.5f);
                break;
        }
        Place();
    }

    /// <summary>Moves the text when <see cref="posPercent"/> has changed since it was last placed.</summary>
    public void UpdatePosByPercent()
    {
        if (MathF.Abs(posPercent - currentPosPercent) > PercentStep || float.IsNaN(currentPosPercent)) Place();
    }

    public static Vector2 GetValueByPercent(Vector2 start, Vector2 end, float percent) => start + (end - start) * percent;

    protected override void Awake()
    {
        if (!IsAlive(ctrlText)) ctrlText = Node.GetBehaviour<Text>();
        if (!IsAlive(maskRectRange)) maskRectRange = RectTransform.Of(Node);
        if (ctrlText is null) return;
        ctrlTran = ctrlText.RectTransform;
        ctrlTran.AnchorMin = ctrlTran.AnchorMax = new Vector2(0.5f, 0.5f);
        ctrlText.LayoutDirtied += UpdateParams;
    }

    protected override void Start() => UpdateParams();

    protected override void Update() => UpdatePosByPercent();

    protected override void OnDisable()
    {
        posPercent = posPercentOnDisable;
        Place();
    }

    protected override void OnDestroy()
    {
        if (IsAlive(ctrlText)) ctrlText!.LayoutDirtied -= UpdateParams;
    }

    private void Place()
    {
        if (!IsAlive(ctrlTran)) return;
        currentPosPercent = posPercent;
        currentPos = GetValueByPercent(startPos, endPos, posPercent);
        ctrlTran!.AnchoredPosition = currentPos;
    }
}
