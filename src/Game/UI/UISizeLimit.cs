using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// After the frame's updates, makes its width fit the widest preferred width of some texts and layout groups, plus
/// the horizontal padding of its own layout group, within a minimum and a maximum; the height is left alone.
/// </summary>
public class UISizeLimit : Behaviour
{
    private RectTransform? mTran;
    public List<LayoutGroup?> groups = [];
    public List<Text?> texts = [];
    private bool isInit;
    public float offset;
    public float minWidth;
    public float maxWidth;
    public float curWidth;

    protected override void LateUpdate()
    {
        if (!isInit)
        {
            isInit = true;
            mTran = RectTransform.Of(Node);
            if (Node.GetBehaviour<HorizontalOrVerticalLayoutGroup>() is { } own) offset = own.Padding.Left + own.Padding.Right;
        }
        float widest = 0f;
        foreach (var text in texts)
            if (IsAlive(text)) widest = Math.Max(widest, text!.PreferredWidth);
        foreach (var group in groups)
            if (IsAlive(group)) widest = Math.Max(widest, group!.PreferredWidth);
        float width = Math.Clamp(widest + offset, minWidth, Math.Max(minWidth, maxWidth));
        if (width == curWidth) return;
        curWidth = width;
        mTran!.SizeDelta = mTran.SizeDelta with { X = width };
    }
}
