/*
 * Gives callers flat accessors over a node's transform, in world space and in the space of its
 * parent, together with a few distance and heading calculations. Most operations come as a pair:
 * the Transform version does the work, and the Behaviour version reaches the same property through
 * its own Transform, either directly or by calling the first. Setters for one component read the
 * current vector, replace that component and write the whole vector back. Names containing Local
 * generally mean parent space, but SetLocalRotationOne writes the world rotation and
 * SetTargetAngle writes local angles. Nothing is remembered between calls.
 */
using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

// World and local positions, scale, rotation, distance and direction. A setter naming one component keeps the others.
public static partial class NodeExtension
{
    /// <summary>
    /// This is 180 divided by pi at float precision; multiplying by it turns the radians from Atan2
    /// into degrees.
    /// </summary>
    private const float RadiansToDegrees = 57.29578f;

    public static Vector3 GetPosition(this Transform t) => t.Position;
    public static Vector3 GetPosition(this Behaviour c) => c.Transform.Position;
    public static Vector3 GetPosition(this Node node) => node.Transform.Position;
    public static float GetPositionX(this Transform t) => t.Position.X;
    public static float GetPositionX(this Behaviour c) => c.Transform.Position.X;
    public static float GetPositionY(this Transform t) => t.Position.Y;
    public static float GetPositionY(this Behaviour c) => c.Transform.Position.Y;
    /// <summary>
    /// The position is read once and split, which saves a caller who needs all three numbers from
    /// making three separate reads.
    /// </summary>
    public static void GetPositionEx(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.Position);
    public static void GetPositionEx(this Behaviour c, out float x, out float y, out float z) => (x, y, z) = Split(c.Transform.Position);
    public static void SetPosition(this Transform t, Vector3 position) => t.Position = position;
    public static void SetPosition(this Behaviour c, Vector3 position) => c.Transform.Position = position;
    public static void SetPositionEx(this Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);
    public static void SetPositionEx(this Behaviour c, float x, float y, float z) => c.Transform.Position = new Vector3(x, y, z);
    public static void SetPositionEx(this Node node, float x, float y, float z) => node.Transform.Position = new Vector3(x, y, z);
    /// <summary>
    /// Works on the world position: (1, 2, 3) with x = 5 becomes (5, 2, 3). Under a rotated parent
    /// this one change can alter several local components.
    /// </summary>
    public static void SetPositionX(this Transform t, float x) => t.Position = t.Position with { X = x };
    /// <summary>
    /// Passes on to the Transform version, so the rule of keeping the other components is written
    /// in one place.
    /// </summary>
    public static void SetPositionX(this Behaviour c, float x) => c.Transform.SetPositionX(x);
    public static void SetPositionY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void SetPositionY(this Behaviour c, float y) => c.Transform.SetPositionY(y);
    public static void SetPositionZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    public static void SetPositionZ(this Behaviour c, float z) => c.Transform.SetPositionZ(z);
    /// <summary>
    /// Moves to the world origin, wherever the parent is; SetLocalPositionZero moves to the
    /// parent's origin instead.
    /// </summary>
    public static void SetPostionZero(this Transform t) => t.Position = Vector3.Zero;
    public static void SetPostionZero(this Behaviour c) => c.Transform.Position = Vector3.Zero;
    /// <summary>
    /// Copies the target's world position once, so later moves of the target are not followed. The
    /// two nodes may have different parents, and a null target throws.
    /// </summary>
    public static void SetPositionFromTarget(this Transform t, Transform target) => t.Position = target.Position;
    public static void SetPositionFromTarget(this Behaviour c, Transform target) => c.Transform.Position = target.Position;

    /// <summary>
    /// From here on positions are relative to the parent, so the numbers match the world ones only
    /// when the parent adds no offset, rotation or scale.
    /// </summary>
    public static Vector3 GetLocalPosition(this Transform t) => t.LocalPosition;
    public static Vector3 GetLocalPosition(this Behaviour c) => c.Transform.LocalPosition;
    public static float GetLocalPositionX(this Transform t) => t.LocalPosition.X;
    public static float GetLocalPositionX(this Behaviour c) => c.Transform.LocalPosition.X;
    public static float GetLocalPositionY(this Transform t) => t.LocalPosition.Y;
    public static float GetLocalPositionY(this Behaviour c) => c.Transform.LocalPosition.Y;
    public static void GetLocalPositionEx(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.LocalPosition);
    public static void GetLocalPositionEx(this Behaviour c, out float x, out float y, out float z) => (x, y, z) = Split(c.Transform.LocalPosition);
    public static void SetLocalPosition(this Transform t, Vector3 position) => t.LocalPosition = position;
    public static void SetLocalPosition(this Behaviour c, Vector3 position) => c.Transform.LocalPosition = position;
    public static void SetLocalPositionEx(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalPositionEx(this Behaviour c, float x, float y, float z) => c.Transform.LocalPosition = new Vector3(x, y, z);
    /// <summary>
    /// Replaces X in the parent's space and writes Y and Z back as they were read.
    /// </summary>
    public static void SetLocalPositionX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void SetLocalPositionX(this Behaviour c, float x) => c.Transform.SetLocalPositionX(x);
    public static void SetLocalPositionY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void SetLocalPositionY(this Behaviour c, float y) => c.Transform.SetLocalPositionY(y);
    public static void SetLocalPositionZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
    public static void SetLocalPositionZ(this Behaviour c, float z) => c.Transform.SetLocalPositionZ(z);
    public static void SetLocalPositionZero(this Transform t) => t.LocalPosition = Vector3.Zero;
    public static void SetLocalPositionZero(this Behaviour c) => c.Transform.LocalPosition = Vector3.Zero;

    /// <summary>The target's local position copied as numbers, whatever the two parents are.</summary>
    public static void SetLocalPositionFromTarget(this Transform t, Transform target) => t.LocalPosition = target.LocalPosition;
    /// <summary>
    /// With differing parents the two nodes share the numbers but usually not the place;
    /// SetPositionFromTarget is the call that makes the world places match.
    /// </summary>
    public static void SetLocalPositionFromTarget(this Behaviour c, Transform target) => c.Transform.LocalPosition = target.LocalPosition;

    /// <summary>
    /// The scale relative to the parent; the scales of nodes higher up are not included.
    /// </summary>
    public static Vector3 GetLocalScale(this Transform t) => t.LocalScale;
    public static Vector3 GetLocalScale(this Behaviour c) => c.Transform.LocalScale;
    public static float GetLocalScaleX(this Transform t) => t.LocalScale.X;
    public static float GetLocalScaleX(this Behaviour c) => c.Transform.LocalScale.X;
    public static void GetLocalScaleEx(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.LocalScale);
    public static void GetLocalScaleEx(this Behaviour c, out float x, out float y, out float z) => (x, y, z) = Split(c.Transform.LocalScale);
    public static void SetLocalScale(this Transform t, Vector3 scale) => t.LocalScale = scale;
    public static void SetLocalScale(this Behaviour c, Vector3 scale) => c.Transform.LocalScale = scale;
    public static void SetLocalScaleEx(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);
    public static void SetLocalScaleEx(this Behaviour c, float x, float y, float z) => c.Transform.LocalScale = new Vector3(x, y, z);
    /// <summary>
    /// The value is written without a check, so a negative one mirrors the node along x and zero
    /// flattens it.
    /// </summary>
    public static void SetLocalScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void SetLocalScaleX(this Behaviour c, float x) => c.Transform.SetLocalScaleX(x);
    public static void SetLocalScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void SetLocalScaleY(this Behaviour c, float y) => c.Transform.SetLocalScaleY(y);
    /// <summary>
    /// Overwrites all three components, so a node scaled (1, 2, 1) loses its proportions: a value
    /// of 3 gives (3, 3, 3).
    /// </summary>
    public static void SetLocalScaleVal(this Transform t, float v) => t.LocalScale = new Vector3(v, v, v);
    public static void SetLocalScaleVal(this Behaviour c, float v) => c.Transform.SetLocalScaleVal(v);
    public static void SetLocalScaleOne(this Transform t) => t.LocalScale = Vector3.One;
    public static void SetLocalScaleOne(this Behaviour c) => c.Transform.LocalScale = Vector3.One;
    /// <summary>
    /// Hides the node just as ShowHideByScale does with false, and the earlier scale is not stored
    /// anywhere.
    /// </summary>
    public static void SetLocalScaleZero(this Transform t) => t.LocalScale = Vector3.Zero;
    public static void SetLocalScaleZero(this Behaviour c) => c.Transform.LocalScale = Vector3.Zero;

    /// <summary>Shows or hides by scale one or zero; the node stays active.</summary>
    public static void ShowHideByScale(this Transform t, bool isShow) => t.LocalScale = isShow ? Vector3.One : Vector3.Zero;
    /// <summary>
    /// The former scale is not restored: a node at scale 1.5 that is hidden and then shown ends at
    /// 1. Nodes that need another scale must have it set again after being shown.
    /// </summary>
    public static void ShowHideByScale(this Behaviour c, bool isShow) => c.Transform.ShowHideByScale(isShow);

    /// <summary>
    /// Angles in world space, in degrees, with the rotation of the parents included; the
    /// GetLocalEulerAngle methods leave the parents out.
    /// </summary>
    public static Vector3 GetEulerAngle(this Transform t) => t.EulerAnglesWorld;
    public static Vector3 GetEulerAngle(this Behaviour c) => c.Transform.EulerAnglesWorld;
    public static void GetEulerAngleEx(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.EulerAnglesWorld);
    public static void GetEulerAngleEx(this Behaviour c, out float x, out float y, out float z) => (x, y, z) = Split(c.Transform.EulerAnglesWorld);
    public static float GetEulerAngleY(this Transform t) => t.EulerAnglesWorld.Y;
    public static float GetEulerAngleY(this Behaviour c) => c.Transform.EulerAnglesWorld.Y;
    /// <summary>
    /// Reads the same property as GetLocalEulerAngleOrigin and differs only in form: three outputs
    /// here, one vector there.
    /// </summary>
    public static void GetLocalEulerAngle(this Transform t, out float x, out float y, out float z) => (x, y, z) = Split(t.LocalEulerAngles);
    public static void GetLocalEulerAngle(this Behaviour c, out float x, out float y, out float z) => (x, y, z) = Split(c.Transform.LocalEulerAngles);
    public static Vector3 GetLocalEulerAngleOrigin(this Transform t) => t.LocalEulerAngles;
    public static Vector3 GetLocalEulerAngleOrigin(this Behaviour c) => c.Transform.LocalEulerAngles;
    public static float GetLocalEulerAngleX(this Transform t) => t.LocalEulerAngles.X;
    public static float GetLocalEulerAngleX(this Behaviour c) => c.Transform.LocalEulerAngles.X;
    public static float GetLocalEulerAngleY(this Transform t) => t.LocalEulerAngles.Y;
    public static float GetLocalEulerAngleY(this Behaviour c) => c.Transform.LocalEulerAngles.Y;
    public static float GetLocalEulerAngleZ(this Transform t) => t.LocalEulerAngles.Z;
    public static float GetLocalEulerAngleZ(this Behaviour c) => c.Transform.LocalEulerAngles.Z;
    public static void SetLocalEulerAngle(this Transform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAngle(this Behaviour c, float x, float y, float z) => c.Transform.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAngleOrigin(this Transform t, Vector3 angles) => t.LocalEulerAngles = angles;
    public static void SetLocalEulerAngleOrigin(this Behaviour c, Vector3 angles) => c.Transform.LocalEulerAngles = angles;
    /// <summary>
    /// Reads the three local angles, replaces Y and writes them all back, so X and Z return exactly
    /// as the getter reported them.
    /// </summary>
    public static void SetLocalEulerAngleY(this Transform t, float y) => t.LocalEulerAngles = t.LocalEulerAngles with { Y = y };
    public static void SetLocalEulerAngleY(this Behaviour c, float y) => c.Transform.SetLocalEulerAngleY(y);
    public static void SetLocalEulerAngleZ(this Transform t, float z) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = z };
    public static void SetLocalEulerAngleZ(this Behaviour c, float z) => c.Transform.SetLocalEulerAngleZ(z);

    /// <summary>The world rotation (not the local one) becomes the identity.</summary>
    public static void SetLocalRotationOne(this Transform t) => t.Rotation = Quaternion.Identity;
    /// <summary>
    /// Under a rotated parent the local rotation ends as the inverse of the parent's: with a parent
    /// turned 90 degrees about y, the node is left turned -90 degrees relative to it.
    /// </summary>
    public static void SetLocalRotationOne(this Behaviour c) => c.Transform.Rotation = Quaternion.Identity;

    /// <summary>Turns by <paramref name="y"/> degrees about the y axis: space 0 the world's, 1 the node's own.</summary>
    public static void RotateAxisY(this Transform t, float y, int space) => t.Rotate(new Vector3(0f, y, 0f), inWorldSpace: space == 0);
    /// <summary>
    /// Only 0 selects the world's axis; any other number, not just 1, turns about the node's own.
    /// The turn adds to the present rotation, so repeated calls accumulate.
    /// </summary>
    public static void RotateAxisY(this Behaviour c, float y, int space) => c.Transform.RotateAxisY(y, space);

    public static float DistanceToPos(this Transform t, Vector3 position) => Vector3.Distance(t.Position, position);
    /// <summary>
    /// The point must be given in the space of this node's parent, since it is compared with the
    /// local position; a world point needs DistanceToPos.
    /// </summary>
    public static float DistanceLocalToPos(this Transform t, Vector3 position) => Vector3.Distance(t.LocalPosition, position);
    public static float DistanceToTarget(this Transform t, Transform target) => Vector3.Distance(t.Position, target.Position);
    /// <summary>
    /// Saves the square root, so compare the result with a squared range: an offset of (3, 4, 0)
    /// gives 25, which is a distance of 5.
    /// </summary>
    public static float SqrDisToPos(this Transform t, Vector3 position) => (position - t.Position).LengthSquared();

    /// <summary>The heading towards a point in the x-z plane, from the local position: 0 along +x, 90 along +z.</summary>
    public static float AngleYLocalToPos(this Transform t, Vector3 position)
    {
        // The point must be in the parent's space, like the local position subtracted from it.
        Vector3 d = position - t.LocalPosition;
        // Z goes first because it plays the part of the vertical axis here; the difference in
        // height is ignored. Offsets of (1, 1) in x and z give 45, and (0, -2) gives -90. The
        // result lies between -180 and 180, and is 0 when both offsets are zero.
        return MathF.Atan2(d.Z, d.X) * RadiansToDegrees;
    }

    /// <summary>Points the forward axis along the direction (normalised; a zero direction gives not-a-number angles).</summary>
    public static void SetTargetDirection(this Transform t, float forwardX, float forwardY, float forwardZ, out float yAngleAfterSet)
    {
        // Only the direction counts, not its length: (0, 0, 2) and (0, 0, 1) give the same
        // rotation. World up is passed as the second axis to settle the roll about the forward
        // axis, and the result replaces the world rotation.
        t.Rotation = EulerAngles.LookRotation(Vector3.Normalize(new Vector3(forwardX, forwardY, forwardZ)), Vector3.UnitY);
        // Must follow the assignment, because the angle is read back from the transform and not
        // worked out from the input. It is the world y angle, so it can differ from the local one
        // under a rotated parent.
        yAngleAfterSet = t.EulerAnglesWorld.Y;
    }

    /// <summary>
    /// Writes the same property as SetLocalEulerAngle. The angles are relative to the parent,
    /// unlike SetTargetDirection, which sets the world rotation, so the two agree only under an
    /// unrotated parent.
    /// </summary>
    public static void SetTargetAngle(this Transform t, float xAngle, float yAngle, float zAngle) =>
        t.LocalEulerAngles = new Vector3(xAngle, yAngle, zAngle);

    /// <summary>
    /// Shared by the position, scale and angle getters and by the camera's ScreenToWorldPoint; the
    /// tuple order x, y, z must match the order of the outputs there.
    /// </summary>
    private static (float, float, float) Split(Vector3 v) => (v.X, v.Y, v.Z);
}
