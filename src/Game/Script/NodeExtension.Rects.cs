/*
 * Gives callers flat accessors over a node's rect transform: anchored position, size delta,
 * measured rect, pivot, anchors and offsets. Methods that take a Transform or Behaviour first find
 * the rect transform through RectOf, then read or write it; those that take a RectTransform work
 * on it directly. Setters for one component end in the private helpers at the bottom, which
 * rewrite the whole vector and keep the other component. The copy methods also report whether the
 * rect was already in place, within one shared tolerance. Nothing is remembered between calls.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

// Rect-transform geometry: through a component receiver (its node's rect transform) and on a rect transform itself.
public static partial class NodeExtension
{
    /// <summary>
    /// Compared with a strict less-than, in world units by CopyRectTransform and in anchored units
    /// by CopyAnchoredPosition, so a change here affects both. A gap of exactly this size still
    /// counts as a move.
    /// </summary>
    private const float SamePlaceDistance = 0.0001f;

    public static void SetAnchoredPosition(this Transform t, Vector2 position) => RectOf(t).AnchoredPosition = position;
    public static void SetAnchoredPosition(this Behaviour c, Vector2 position) => RectOf(c).AnchoredPosition = position;
    public static void SetAnchoredPositionEx(this Transform t, float x, float y) => RectOf(t).AnchoredPosition = new Vector2(x, y);
    public static void SetAnchoredPositionEx(this Behaviour c, float x, float y) => RectOf(c).AnchoredPosition = new Vector2(x, y);
    /// <summary>
    /// This calls the private helper and not itself: RectOf gives a RectTransform, and the overload
    /// with exactly that parameter type wins over the Transform and Behaviour ones.
    /// </summary>
    public static void SetAnchoredPositionX(this Transform t, float x) => SetAnchoredPositionX(RectOf(t), x);
    public static void SetAnchoredPositionX(this Behaviour c, float x) => SetAnchoredPositionX(RectOf(c), x);
    public static void SetAnchoredPositionY(this Transform t, float y) => SetAnchoredPositionY(RectOf(t), y);
    public static void SetAnchoredPositionY(this Behaviour c, float y) => SetAnchoredPositionY(RectOf(c), y);
    /// <summary>
    /// The property is read once and Split fills both outputs from that one value.
    /// </summary>
    public static void GetAnchoredPosition(this Transform t, out float x, out float y) => (x, y) = Split(RectOf(t).AnchoredPosition);
    public static void GetAnchoredPosition(this Behaviour c, out float x, out float y) => (x, y) = Split(RectOf(c).AnchoredPosition);
    public static void GetAnchoredPositionX(this Transform t, out float x) => x = RectOf(t).AnchoredPosition.X;
    public static void GetAnchoredPositionX(this Behaviour c, out float x) => x = RectOf(c).AnchoredPosition.X;
    public static void GetAnchoredPositionY(this Transform t, out float y) => y = RectOf(t).AnchoredPosition.Y;
    public static void GetAnchoredPositionY(this Behaviour c, out float y) => y = RectOf(c).AnchoredPosition.Y;

    public static void SetSizeDelta(this Transform t, Vector2 size) => RectOf(t).SizeDelta = size;
    public static void SetSizeDelta(this Behaviour c, Vector2 size) => RectOf(c).SizeDelta = size;
    public static void SetSizeDeltaEx(this Transform t, float x, float y) => RectOf(t).SizeDelta = new Vector2(x, y);
    public static void SetSizeDeltaEx(this Behaviour c, float x, float y) => RectOf(c).SizeDelta = new Vector2(x, y);
    public static void SetSizeDeltaX(this Transform t, float x) => SetSizeDeltaX(RectOf(t), x);
    public static void SetSizeDeltaX(this Behaviour c, float x) => SetSizeDeltaX(RectOf(c), x);
    public static void SetSizeDeltaY(this Transform t, float y) => SetSizeDeltaY(RectOf(t), y);
    public static void SetSizeDeltaY(this Behaviour c, float y) => SetSizeDeltaY(RectOf(c), y);
    public static void GetSizeDeltaEx(this Transform t, out float x, out float y) => (x, y) = Split(RectOf(t).SizeDelta);
    public static void GetSizeDeltaEx(this Behaviour c, out float x, out float y) => (x, y) = Split(RectOf(c).SizeDelta);
    public static void GetSizeDeltaX(this Transform t, out float x) => x = RectOf(t).SizeDelta.X;
    public static void GetSizeDeltaX(this Behaviour c, out float x) => x = RectOf(c).SizeDelta.X;
    public static void GetSizeDeltaY(this Transform t, out float y) => y = RectOf(t).SizeDelta.Y;
    public static void GetSizeDeltaY(this Behaviour c, out float y) => y = RectOf(c).SizeDelta.Y;

    /// <summary>
    /// Reads the measured Rect, a different property from the size delta that GetSizeDeltaX
    /// returns, so the two calls are not interchangeable.
    /// </summary>
    public static float GetRectWidth(this Transform t) => RectOf(t).Rect.Width;
    public static float GetRectWidth(this Behaviour c) => RectOf(c).Rect.Width;

    /// <summary>The rect height, as an output (not a result).</summary>
    public static void GetRectHeight(this Transform t, out float height) => height = RectOf(t).Rect.Height;
    public static void GetRectHeight(this Behaviour c, out float height) => height = RectOf(c).Rect.Height;
    public static void GetRectSize(this Transform t, out float width, out float height) => (width, height) = Split(RectOf(t).Rect.Size);
    public static void GetRectSize(this Behaviour c, out float width, out float height) => (width, height) = Split(RectOf(c).Rect.Size);

    public static float GetWidth(this RectTransform rect) => rect.Rect.Width;
    public static float GetHeight(this RectTransform rect) => rect.Rect.Height;
    public static float GetHalfWidth(this RectTransform rect) => rect.Rect.Width * 0.5f;
    public static float GetHalfHeight(this RectTransform rect) => rect.Rect.Height * 0.5f;
    /// <summary>
    /// This is the anchored position, not the X of the rect itself; GetRectEx returns the rect's
    /// own corner.
    /// </summary>
    public static float GetX(this RectTransform rect) => rect.AnchoredPosition.X;
    public static float GetY(this RectTransform rect) => rect.AnchoredPosition.Y;

    /// <summary>The rect: its lower-left corner relative to the pivot, width and height.</summary>
    public static void GetRectEx(this RectTransform rect, out float x, out float y, out float width, out float height)
    {
        // Held in a local so that the four outputs come from one reading. A 200 by 100 rect with a
        // centred pivot gives (-100, -50, 200, 100).
        var r = rect.Rect;
        (x, y, width, height) = (r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>As <see cref="GetRectEx"/>, plus the size in screen pixels through the main interface's reference resolution.</summary>
    public static void GetRectWithPixel(this RectTransform rect, out float x, out float y, out float width, out float height, out float widthPixel, out float heightPixel)
    {
        rect.GetRectEx(out x, out y, out width, out height);
        // The main interface must already have its scaler here, as there is no fallback
        // resolution.
        Vector2 reference = MainInterface.Scaler.ReferenceResolution;
        // Each axis has its own ratio: a width of 200 on a 1920 wide screen with a 960 wide
        // reference gives 400 pixels. The float width comes first, so the division is never an
        // integer one. The rect's own scale plays no part.
        widthPixel = width * Screen.Width / reference.X;
        heightPixel = height * Screen.Height / reference.Y;
    }

    public static void SetPivotEx(this RectTransform rect, float x, float y) => rect.Pivot = new Vector2(x, y);

    /// <summary>Both anchors to one of the nine points (0 upper left to 8 lower right); other values change nothing.</summary>
    public static void SetAnchor(this RectTransform rect, int anchor)
    {
        // The cast turns a negative number into a very large unsigned one, so this one test
        // rejects both -1 and 9.
        if ((uint)anchor > 8)
            return;
        // The remainder by 3 picks the column and the quotient the row, counted from the top.
        // Anchor 5 has column 2 and row 1, giving (1, 0.5), the middle of the right edge.
        var point = AnchorPoint(anchor);
        rect.AnchorMin = point;
        rect.AnchorMax = point;
    }

    /// <summary>
    /// Relies on TextAnchor being numbered row by row from the upper left; a value outside 0 to 8
    /// is ignored by the int overload.
    /// </summary>
    public static void SetAnchor(this RectTransform rect, TextAnchor anchor) => rect.SetAnchor((int)anchor);

    /// <summary>
    /// The values are written unchecked, so keeping each minimum at or below its maximum is up to
    /// the caller.
    /// </summary>
    public static void SetAnchorEx(this RectTransform rect, float minX, float minY, float maxX, float maxY)
    {
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
    }

    /// <summary>Lower-left offset (left, bottom) and upper-right offset (right, up), written as given.</summary>
    public static void SetRectOffset(this RectTransform rect, float left, float right, float up, float bottom)
    {
        // The parameter order differs from the vector order and no sign is flipped: (10, -20, -30,
        // 5) gives a minimum of (10, 5) and a maximum of (-20, -30).
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(right, up);
    }

    /// <summary>Takes the target button's size and pivot, then its place: true when already there (nothing moved).</summary>
    public static bool CopyRectTransform(this RectTransform rect, Button target)
    {
        RectTransform from = RectOf(target.Transform);
        // Size and pivot are written before the place is compared, so they are updated even when
        // the result is true. The anchors of this rect are not touched.
        rect.SizeDelta = from.Rect.Size;
        rect.Pivot = from.Pivot;
        if (Vector3.Distance(rect.Transform.Position, target.Transform.Position) < SamePlaceDistance)
            return true;
        // World positions are used, so the two nodes may have different parents.
        rect.Transform.Position = target.Transform.Position;
        return false;
    }

    /// <summary>
    /// The source button is the one changed; the target is only read.
    /// </summary>
    public static bool CopyRectTransform(this Button source, Button target) => RectOf(source.Transform).CopyRectTransform(target);

    /// <summary>True when the rect already sits at the position (nothing moved); else moves it there.</summary>
    public static bool CopyAnchoredPosition(this RectTransform rect, Vector2 position)
    {
        // A gap below the tolerance is left uncorrected: a rect at (10, 20) asked to go to (10,
        // 20.00005) stays where it is and the answer is true.
        if (Vector2.Distance(rect.AnchoredPosition, position) < SamePlaceDistance)
            return true;
        rect.AnchoredPosition = position;
        return false;
    }

    /// <summary>
    /// AnchoredPosition yields a Vector2 value, so a changed copy is made and assigned back whole;
    /// Y goes back as it was read.
    /// </summary>
    private static void SetAnchoredPositionX(RectTransform rect, float x) => rect.AnchoredPosition = rect.AnchoredPosition with { X = x };

    private static void SetAnchoredPositionY(RectTransform rect, float y) => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };

    private static void SetSizeDeltaX(RectTransform rect, float x) => rect.SizeDelta = rect.SizeDelta with { X = x };

    private static void SetSizeDeltaY(RectTransform rect, float y) => rect.SizeDelta = rect.SizeDelta with { Y = y };

    /// <summary>The normalised point of an anchor value 0..8, shared by anchors, text and child alignment.</summary>
    private static Vector2 AnchorPoint(int anchor) => new(anchor % 3 * 0.5f, 1f - anchor / 3 * 0.5f);

    /// <summary>
    /// Lets a getter fill its out parameters in a single expression. The Vector3 overload does the
    /// same for three components, and the argument type selects between them.
    /// </summary>
    private static (float, float) Split(Vector2 v) => (v.X, v.Y);
}
