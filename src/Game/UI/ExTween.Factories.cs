/*
 * Starts tweens: a public factory usually reads the property's present value as the start, takes
 * target and time from the caller, and returns a handle whose id can pause or cancel the tween.
 * Most go through a private helper that takes an object from a pool, fills it and lists it with
 * Add; the direct slider, the text count and the callback move build a new object instead. Listing
 * comes last, once the fields are filled. Starting a tween leaves earlier ones on the same
 * property listed, so callers cancel those themselves.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

public partial class ExTween
{
    /// <summary>Anchored position.</summary>
    public static TweenEx.TweenInterface Move(RectTransform rt, Vector2 target, float time) =>
        Rect(rt, TweenEx.MoveType.Anchored, Flat(rt.AnchoredPosition), Flat(target), time);

    /// <summary>
    /// Start and target share the y read at this call, so only x differs between them.
    /// </summary>
    public static TweenEx.TweenInterface MoveX(RectTransform rt, float x, float time) => Move(rt, rt.AnchoredPosition with { X = x }, time);

    public static TweenEx.TweenInterface MoveY(RectTransform rt, float y, float time) => Move(rt, rt.AnchoredPosition with { Y = y }, time);

    /// <summary>World position.</summary>
    public static TweenEx.TweenInterface Move(Node node, Vector3 target, float time) =>
        Transformed(node.Transform, TweenEx.MoveType.Position, node.Transform.Position, target, time);

    /// <summary>
    /// The start is read in the parent's space, so the target has to be a local position too.
    /// </summary>
    public static TweenEx.TweenInterface MoveLocal(Node node, Vector3 target, float time) =>
        Transformed(node.Transform, TweenEx.MoveType.LocalPosition, node.Transform.LocalPosition, target, time);

    /// <summary>
    /// The tween carries the whole vector, with y and z aimed at the values they have at this call;
    /// if other code moves the node on those axes later, the target does not follow.
    /// </summary>
    public static TweenEx.TweenInterface MoveLocalX(Node node, float x, float time) => MoveLocal(node, node.Transform.LocalPosition with { X = x }, time);

    public static TweenEx.TweenInterface MoveLocalY(Node node, float y, float time) => MoveLocal(node, node.Transform.LocalPosition with { Y = y }, time);

    public static TweenEx.TweenInterface MoveLocalZ(Node node, float z, float time) => MoveLocal(node, node.Transform.LocalPosition with { Z = z }, time);

    /// <summary>Local position, the node facing the way it goes.</summary>
    public static TweenEx.TweenInterface MoveLocalLookAt(Node node, Vector3 target, float time) =>
        Transformed(node.Transform, TweenEx.MoveType.LocalPositionLookAt, node.Transform.LocalPosition, target, time);

    /// <summary>
    /// The target is an absolute local scale, not a factor: from 2, a target of 3 means scale 3,
    /// not 6.
    /// </summary>
    public static TweenEx.TweenInterface Scale(Transform transform, Vector3 target, float time) =>
        Transformed(transform, TweenEx.MoveType.Scale, transform.LocalScale, target, time);

    public static TweenEx.TweenInterface Scale(Node node, Vector3 target, float time) => Scale(node.Transform, target, time);

    /// <summary>World Euler angles, in degrees.</summary>
    public static TweenEx.TweenInterface Rotate(Transform transform, Vector3 target, float time) =>
        Transformed(transform, TweenEx.MoveType.Rotate, transform.EulerAnglesWorld, target, time);

    public static TweenEx.TweenInterface Rotate(Node node, Vector3 target, float time) => Rotate(node.Transform, target, time);

    /// <summary>World Euler angles, each turning the short way round.</summary>
    public static TweenEx.TweenInterface RotateMinAngle(Node node, Vector3 target, float time)
    {
        // Read once, so the tween starts from the same angles that Closest measures from.
        var start = node.Transform.EulerAnglesWorld;
        return Transformed(node.Transform, TweenEx.MoveType.Rotate, start, Closest(start, target), time);
    }

    /// <summary>Local Euler angles, in degrees.</summary>
    public static TweenEx.TweenInterface RotateLocal(Transform transform, Vector3 target, float time) =>
        Transformed(transform, TweenEx.MoveType.LocalRotate, transform.LocalEulerAngles, target, time);

    public static TweenEx.TweenInterface RotateLocal(Node node, Vector3 target, float time) => RotateLocal(node.Transform, target, time);

    /// <summary>Local Euler angles, each turning the short way round.</summary>
    public static TweenEx.TweenInterface RotateLocalMinAngle(Node node, Vector3 target, float time)
    {
        var start = node.Transform.LocalEulerAngles;
        return Transformed(node.Transform, TweenEx.MoveType.LocalRotate, start, Closest(start, target), time);
    }

    /// <summary>
    /// The angle goes in as given, without the short-way choice: from 350 to 10 the difference is
    /// −340, not +20. The y and z targets are the angles read at this call.
    /// </summary>
    public static TweenEx.TweenInterface RotateLocalX(Node node, float x, float time) => RotateLocal(node, node.Transform.LocalEulerAngles with { X = x }, time);

    public static TweenEx.TweenInterface RotateLocalY(Node node, float y, float time) => RotateLocal(node, node.Transform.LocalEulerAngles with { Y = y }, time);

    /// <summary>
    /// The null renderer makes Colored pick the graphic's move type; the sprite overload passes a
    /// null graphic for the same reason.
    /// </summary>
    public static TweenEx.TweenInterface Color(Graphic graphic, Color target, float time) => Colored(graphic, null, graphic.Color, target, time);

    /// <summary>The graphic's alpha, its rgb kept.</summary>
    public static TweenEx.TweenInterface Alpha(Graphic graphic, float alpha, float time) => Color(graphic, graphic.Color with { A = alpha }, time);

    public static TweenEx.TweenInterface Color(SpriteRenderer renderer, Color target, float time) => Colored(null, renderer, renderer.Color, target, time);

    /// <summary>
    /// Red, green and blue are copied into the target at this call, so start and target differ in
    /// alpha alone.
    /// </summary>
    public static TweenEx.TweenInterface Alpha(SpriteRenderer renderer, float alpha, float time) => Color(renderer, renderer.Color with { A = alpha }, time);

    /// <summary>Size delta to the x and y of <paramref name="target"/>.</summary>
    public static TweenEx.TweenInterface CreateSizeDelta(RectTransform rt, Vector3 target, float time) =>
        Rect(rt, TweenEx.MoveType.RectTransSizeDelta, Flat(rt.SizeDelta), target with { Z = 0f }, time);

    /// <summary>
    /// The present height becomes the target height: a 200 by 50 rect with x 300 aims at 300 by 50.
    /// </summary>
    public static TweenEx.TweenInterface CreateSizeDeltaX(RectTransform rt, float x, float time) =>
        CreateSizeDelta(rt, new Vector3(x, rt.SizeDelta.Y, 0f), time);

    public static TweenEx.TweenInterface CreateSizeDeltaY(RectTransform rt, float y, float time) =>
        CreateSizeDelta(rt, new Vector3(rt.SizeDelta.X, y, 0f), time);

    /// <summary>
    /// The argument that is not null has to match the move type: slider here, image in
    /// ImageFillAmount.
    /// </summary>
    public static TweenEx.TweenInterface SliderMove(Slider slider, float value, float time) =>
        Valued(slider.Node, slider, null, TweenEx.MoveType.SliderMove, slider.Value, value, time);

    public static TweenEx.TweenInterface ImageFillAmount(Image image, float value, float time) =>
        Valued(image.Node, null, image, TweenEx.MoveType.ImageFillAmount, image.FillAmount, value, time);

    /// <summary>The slider's value moving only up (<paramref name="direct"/>) or only down, wrapping once at the end when the target is behind.</summary>
    public static TweenEx.TweenInterface SliderMoveDirect(Slider slider, float value, float time, bool direct)
    {
        // Made new rather than taken from a pool. Start fills it before Add lists it, so an
        // exception there leaves nothing in the list.
        var tween = new TweenEx.TweenSliderDirectObj();
        tween.Start(slider, value, time, direct);
        return Instance.Add(tween);
    }

    /// <summary>A number counted from <paramref name="startVal"/> to <paramref name="targetVal"/> in the text.</summary>
    public static TweenEx.TweenInterface JumpVal(TextEx text, double startVal, double targetVal, float time) =>
        Instance.Add(new TweenEx.TweenJumpObj { gameObject = text.Node, _text = text, _startVal = startVal, _targetVal = targetVal, _time = time });

    /// <summary>The anchored y blended to <paramref name="targetY"/>; the callbacks turn it into the position and the node's canvas-group alpha.</summary>
    public static TweenEx.TweenInterface FuncMove(RectTransform rt, float targetY, float time, PositionDelegate posResult, AlphaDelegate alphaResult)
    {
        // A node without a canvas group gets one here, before the tween is listed, because the
        // tween object holds the group along with the rect.
        var group = rt.Node.GetBehaviour<CanvasGroup>() ?? rt.Node.AddBehaviour<CanvasGroup>();
        return Instance.Add(new TweenEx.TweenFuncPosObj
        {
            gameObject = rt.Node, _rectTransform = rt, _canvasGroup = group, _startY = rt.AnchoredPosition.Y, _targetY = targetY,
            _time = time, _posResult = posResult, _alphaResult = alphaResult,
        });
    }

    /// <summary>
    /// The pooled object stores Vector3, so two-axis values get z 0 in the start; the targets have
    /// z 0 as well, which leaves no difference on that axis.
    /// </summary>
    private static Vector3 Flat(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>
    /// Each axis is chosen alone by closestRot. From 350 to 10 the distances are 340 for 10, 20 for
    /// 370 and 700 for −350, so 370 is used; the result may therefore lie outside 0 to 360. At an
    /// exact half turn a shifted angle wins: from 0 to 180 gives −180.
    /// </summary>
    private static Vector3 Closest(Vector3 start, Vector3 target) =>
        new(closestRot(start.X, target.X), closestRot(start.Y, target.Y), closestRot(start.Z, target.Z));

    /// <summary>
    /// For move types that work on a RectTransform; it sets the plain transform too, where
    /// Transformed leaves the rect reference null.
    /// </summary>
    private static TweenEx.TweenInterface Rect(RectTransform rt, TweenEx.MoveType type, Vector3 start, Vector3 target, float time)
    {
        var tween = Instance.PooledRtPos(rt.Node, type, time);
        tween._rectTransform = rt;
        tween._transform = rt.Transform;
        tween._startV3 = start;
        tween._targetV3 = target;
        return Instance.Add(tween);
    }

    private static TweenEx.TweenInterface Transformed(Transform transform, TweenEx.MoveType type, Vector3 start, Vector3 target, float time)
    {
        var tween = Instance.PooledRtPos(transform.Node, type, time);
        tween._transform = transform;
        tween._startV3 = start;
        tween._targetV3 = target;
        return Instance.Add(tween);
    }

    /// <summary>
    /// Callers pass one of graphic and renderer and null for the other. The graphic decides both
    /// node and move type if present; with both null, reading the renderer's node throws.
    /// </summary>
    private static TweenEx.TweenInterface Colored(Graphic? graphic, SpriteRenderer? renderer, Color start, Color target, float time)
    {
        var node = graphic?.Node ?? renderer!.Node;
        var tween = Instance.PooledRtPos(node, graphic is null ? TweenEx.MoveType.SpriteRendererColor : TweenEx.MoveType.ImageColor, time);
        tween._graphic = graphic;
        tween._spriteRenderer = renderer;
        tween._startColor = start;
        tween._targetColor = target;
        return Instance.Add(tween);
    }

    /// <summary>
    /// Slider and image are both assigned, null included, so a reused object cannot keep the one
    /// from its last use.
    /// </summary>
    private static TweenEx.TweenInterface Valued(Node node, Slider? slider, Image? image, TweenEx.MoveType type, float start, float target, float time)
    {
        var pool = Instance.TweenSliderPool;
        var tween = pool.Create();
        tween.Pool = pool;
        tween.gameObject = node;
        tween._dt = 0f;
        tween._slider = slider;
        tween._image = image;
        tween._moveType = type;
        tween._startVal = start;
        tween._targetVal = target;
        tween._time = time;
        return Instance.Add(tween);
    }

    /// <summary>
    /// Takes an object from the pool and sets what all its users share. Start and target values are
    /// not cleared, so a caller must set the pair its move type uses, then call Add, since nothing
    /// is listed here.
    /// </summary>
    private TweenEx.TweenRtPosObj PooledRtPos(Node node, TweenEx.MoveType type, float time)
    {
        var tween = TweenRtPosPool.Create();
        tween.Pool = TweenRtPosPool;
        tween.gameObject = node;
        tween._dt = 0f;
        tween._moveType = type;
        tween._time = time;
        // A reused object may still point at its former targets. Clearing all four lets each
        // caller set only the references it needs.
        tween._rectTransform = null;
        tween._transform = null;
        tween._graphic = null;
        tween._spriteRenderer = null;
        return tween;
    }
}
