using System.Numerics;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// Makes and controls tweens. Every factory starts the tween at once (its first step is the next frame) and
/// returns it for configuration; transform tweens are bound to the transform's node, so they die with it.
/// </summary>
public static class Tweens
{
    public static int ActiveCount => TweenRunner.Live.Count(t => t.IsActive);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenRunner.Add(new ValueTween<float>(getter, setter, end, duration, Lerp));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenRunner.Add(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenRunner.Add(new ValueTween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        TweenRunner.Add(new ValueTween<Vector4>(getter, setter, end, duration, Vector4.Lerp));

    /// <summary>A value of any type, with its own interpolation (start, end, eased progress).</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate) =>
        TweenRunner.Add(new ValueTween<T>(getter, setter, end, duration, interpolate));

    /// <summary>A colour as red, green, blue and alpha channels; each channel moves in a straight line.</summary>
    public static ValueTween<Vector4> Color(Func<Vector4> getter, Action<Vector4> setter, Vector4 endRgba, float duration) =>
        To(getter, setter, endRgba, duration);

    public static ValueTween<Vector3> Move(Transform transform, Vector3 worldEnd, float duration) =>
        Bind(To(() => transform.Position, v => transform.Position = v, worldEnd, duration), transform);

    public static ValueTween<Vector3> MoveLocal(Transform transform, Vector3 localEnd, float duration) =>
        Bind(To(() => transform.LocalPosition, v => transform.LocalPosition = v, localEnd, duration), transform);

    /// <summary>Moves from the current position through <paramref name="waypoints"/> (world, or local to the parent).</summary>
    public static PathTween MovePath(Transform transform, IReadOnlyList<Vector3> waypoints, float duration,
        PathType pathType = PathType.Linear, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        PathTween tween = local
            ? new PathTween(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, pathType)
            : new PathTween(() => transform.Position, v => transform.Position = v, waypoints, duration, pathType);
        return Bind(TweenRunner.Add(tween), transform);
    }

    public static ValueTween<Vector3> Scale(Transform transform, Vector3 end, float duration) =>
        Bind(To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration), transform);

    public static ValueTween<Vector3> Scale(Transform transform, float uniformEnd, float duration) =>
        Scale(transform, new Vector3(uniformEnd), duration);

    /// <summary>Turns to a world rotation given as euler angles in degrees, the shortest way.</summary>
    public static ValueTween<Quaternion> Rotate(Transform transform, Vector3 worldEulerEnd, float duration) =>
        Bind(To(() => transform.Rotation, q => transform.Rotation = q, EulerAngles.ToQuaternion(worldEulerEnd), duration, Quaternion.Slerp), transform);

    /// <summary>Turns to a local rotation given as euler angles in degrees, the shortest way.</summary>
    public static ValueTween<Quaternion> RotateLocal(Transform transform, Vector3 localEulerEnd, float duration) =>
        Bind(To(() => transform.LocalRotation, q => transform.LocalRotation = q, EulerAngles.ToQuaternion(localEulerEnd), duration, Quaternion.Slerp), transform);

    /// <summary>
    /// Turns by <paramref name="angleDegrees"/> about an axis of the transform's own space; angles beyond 180 degrees
    /// (full turns included) are followed, not shortened.
    /// </summary>
    public static ValueTween<float> RotateAroundLocalAxis(Transform transform, Vector3 localAxis, float angleDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (localAxis.LengthSquared() <= 0f)
            throw new ArgumentException("The axis of a rotation cannot be zero.", nameof(localAxis));
        Vector3 axis = Vector3.Normalize(localAxis);
        Quaternion start = Quaternion.Identity;
        float angle = 0f;
        ValueTween<float> tween = To(() => angle, a =>
        {
            angle = a;
            transform.LocalRotation = start * Quaternion.CreateFromAxisAngle(axis, a * MathF.PI / 180f);
        }, angleDegrees, duration);
        tween.OnStart(() => start = transform.LocalRotation);
        return Bind(tween, transform);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delaySeconds"/>; the id cancels it through <see cref="Kill(int, bool)"/>.</summary>
    public static int DelayedCall(float delaySeconds, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Tweener call = TweenRunner.Add(new CallbackTween());
        call.SetDelay(delaySeconds).SetUpdate(ignoreTimeScale).OnComplete(callback);
        return call.Id;
    }

    /// <summary>Kills the tween with this id; false when no live tween has it.</summary>
    public static bool Kill(int id, bool complete = false)
    {
        foreach (Tweener tween in TweenRunner.Live)
        {
            if (tween.Id == id && tween.IsActive)
            {
                tween.Kill(complete);
                return true;
            }
        }
        return false;
    }

    /// <summary>Kills every live tween bound to <paramref name="node"/>; answers how many.</summary>
    public static int KillAll(Node node, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        int killed = 0;
        foreach (Tweener tween in TweenRunner.Live.ToArray())
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, node))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every live tween; answers how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        foreach (Tweener tween in TweenRunner.Live.ToArray())
        {
            if (tween.IsActive)
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public static bool IsTweening(int id) => TweenRunner.Live.Any(t => t.Id == id && t.IsActive);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static T Bind<T>(T tween, Transform transform) where T : Tweener
    {
        tween.SetTarget(transform.Node);
        return tween;
    }
}
