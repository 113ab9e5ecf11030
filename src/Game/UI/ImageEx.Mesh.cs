using System.Numerics;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

// Which geometry an image builds, and the rectangle it draws into once the trimmed margins are given back.
public partial class ImageEx
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (ActiveSprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        if (GetIsPoly())
        {
            if (Type == ImageType.Sliced) GenerateSlicedPolygon(vh);
            else GenerateSimplePolygon(vh);
            return;
        }
        switch (Type)
        {
            case ImageType.Simple when m_ShapeType != ShapeType.None:
                GenerateShape(vh);
                break;
            case ImageType.Sliced when HasBorder:
                GenerateSliced(vh, RectTransform.Rect, GetPadding() / PixelsPerUnit);
                break;
            case ImageType.Tiled:
                GenerateTiled(vh);
                break;
            case ImageType.Filled:
                GenerateFilled(vh, GetDrawingRect(PreserveAspect));
                break;
            default:
                AddQuad(vh, GetDrawingRect(PreserveAspect), Color, OuterUv);
                break;
        }
    }

    /// <summary>
    /// The rect's part the trimmed sprite covers: the sprite counts as its untrimmed size (padding added), and the
    /// drawn part is inset by each margin's share. With <paramref name="preserveAspect"/> the rect first shrinks to
    /// the untrimmed sprite's aspect around the pivot.
    /// </summary>
    protected override Rect GetDrawingRect(bool preserveAspect)
    {
        var r = RectTransform.Rect;
        if (ActiveSprite is not { } s) return r;
        var padding = GetPadding();
        var size = new Vector2(s.Rect.Width + padding.X + padding.Z, s.Rect.Height + padding.Y + padding.W);
        if (size.X <= 0 || size.Y <= 0) return r;
        if (preserveAspect && r.Height > 0)
        {
            float spriteRatio = size.X / size.Y, rectRatio = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                float height = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + (r.Height - height) * pivot.Y, r.Width, height);
            }
            else
            {
                float width = r.Height * spriteRatio;
                r = new Rect(r.X + (r.Width - width) * pivot.X, r.Y, width, r.Height);
            }
        }
        return Rect.MinMax(
            r.X + r.Width * padding.X / size.X,
            r.Y + r.Height * padding.Y / size.Y,
            r.X + r.Width * (size.X - padding.Z) / size.X,
            r.Y + r.Height * (size.Y - padding.W) / size.Y);
    }
}
