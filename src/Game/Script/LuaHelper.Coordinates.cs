using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Plane = Engine.Mathematics.Plane;

namespace Veltrane.GameFramework;

// Screen, world and interface coordinates, the camera and plane geometry of the world-map scripts, the soft
// keyboard, the gyroscope and the switches of the touch-gesture library. Angles are degrees, screen points
// pixels from the bottom left, viewport points 0 to 1.
public static partial class LuaHelper
{
    private const float Pi = 3.1415927f;
    private const float OrthographicDepth = 4f;
    private const float PerspectiveDepth = 99f;
    private const float PathAngleTolerance = 0.1f;
    private const string FieldPrefix = "Field_";

    /// <summary>The ground plane y = 0.</summary>
    public static readonly Plane plane = new(Vector3.UnitY, Vector3.Zero);

    /// <summary>The 2D plane z = 0.</summary>
    public static readonly Plane plane_2d = new(Vector3.UnitZ, Vector3.Zero);

    /// <summary>The debug line of <see cref="GetFieldIdByMap"/>, made on first use.</summary>
    public static LineRenderer? line;

    /// <summary>A world point in the main interface root, projected and converted by the interface camera.</summary>
    public static Vector2 GetUIRectPosition(Vector3 worldPos) => NodeExtension.ToLocal(MainInterface.Canvas.WorldCamera, worldPos, MainInterface.Root, MainInterface.Canvas.WorldCamera);

    public static Vector2 GetUIRectPosition(Vector3 worldPos, Canvas canvas) => NodeExtension.ToLocal(canvas.WorldCamera, worldPos, canvas.RectTransform, canvas.WorldCamera);

    /// <summary>A screen point in <paramref name="parent"/>'s local space, seen through the camera; (0, 0) when it misses.</summary>
    public static Vector2 ScreenToUIPosition(RectTransform parent, Vector3 screenPos, Camera? camera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screenPos.X, screenPos.Y), camera, out Vector2 local) ? local : Vector2.Zero;

    /// <summary>The pointer in the main interface root; (0, 0) until the game configuration is initialised.</summary>
    public static Vector2 GetUIPositionMouse() =>
        GameConfig.IsInited ? ScreenToUIPosition(MainInterface.Root, new Vector3(Input.PointerPosition, 0f), MainInterface.Canvas.WorldCamera) : Vector2.Zero;

    public static Vector2 GetUIPosition(Vector3 targetPos, Canvas canvas) => targetPos.GetUIPosition(canvas);

    /// <summary>Lays a textured line: its width, place and direction, with the texture repeating along it.</summary>
    public static void SetUINavigationLine(RawImage image, float width, float lineSourceWidth, float posX, float posZ, float forwardX, float forwardZ)
    {
        RectTransform rect = image.RectTransform;
        rect.SizeDelta = rect.SizeDelta with { X = width };
        rect.AnchoredPosition = new Vector2(posX, posZ);
        // The rect's right axis along (forwardX, forwardZ) in its plane: a turn about z.
        rect.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(forwardZ, forwardX));
        image.UvRect = image.UvRect with { Width = width / lineSourceWidth };
    }

    /// <summary>
    /// The world point under a screen point: at depth 4 for an orthographic camera; for a perspective one, where the
    /// line through the point at depth 99 and the camera meets y = 0. (0, 0, 0) without a camera.
    /// </summary>
    public static Vector3 ScreenToWorldPoint(Camera? camera, float x, float y)
    {
        if (!EngineObject.IsAlive(camera))
            return Vector3.Zero;
        if (camera!.Orthographic)
            return camera.ScreenToWorldPoint(new Vector3(x, y, OrthographicDepth));
        Vector3 p = camera.ScreenToWorldPoint(new Vector3(x, y, PerspectiveDepth));
        Vector3 c = camera.Transform.Position;
        float h = -p.Y / (c.Y - p.Y);
        return new Vector3(p.X + (c.X - p.X) * h, 0f, p.Z + (c.Z - p.Z) * h);
    }

    /// <summary>Where the camera's ray through the screen point meets y = 0: x and z of the hit, y 0; all 0 on a miss.</summary>
    public static void ScreenToWorldPointForOrthoCam(Camera? camera, float posScreen_x, float posScreen_y, out float x, out float y, out float z)
    {
        (x, y, z) = (0f, 0f, 0f);
        if (RayHit(camera, posScreen_x, posScreen_y, plane) is { } hit)
            (x, z) = (hit.X, hit.Z);
    }

    /// <summary>Where the camera's ray through the screen point meets z = 0; all 0 on a miss.</summary>
    public static void ScreenToWorldPointForOrthoCam2D(Camera? camera, float posScreen_x, float posScreen_y, out float x, out float y, out float z)
    {
        (x, y, z) = (0f, 0f, 0f);
        if (RayHit(camera, posScreen_x, posScreen_y, plane_2d) is { } hit)
            (x, y, z) = (hit.X, hit.Y, hit.Z);
    }

    /// <summary>The position moved against the camera's roll: a = z / tan(pitch) * sin(roll) off x and z, on the ground.</summary>
    public static Vector3 GetCameraRayPosition(Camera? camera, Vector3 position)
    {
        if (!EngineObject.IsAlive(camera))
            return Vector3.Zero;
        Vector3 e = camera!.Transform.EulerAnglesWorld;
        float cz = camera.Transform.Position.Z;
        float a = cz / MathF.Tan(e.X * Pi / 180f) * MathF.Sin(e.Z * Pi / 180f);
        return new Vector3(position.X - a, 0f, position.Z - a);
    }

    public static void WorldToScreenPoint(Camera camera, float wx, float wy, float wz, out float sx, out float sy)
    {
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(wx, wy, wz));
        (sx, sy) = (screen.X, screen.Y);
    }

    /// <summary>The projection lies within the design screen size, edges included.</summary>
    public static bool IsPointInsideCamera(Camera camera, float x, float y, float z)
    {
        Vector3 s = camera.WorldToScreenPoint(new Vector3(x, y, z));
        return s.X >= 0f && s.X <= GameDefine.ScreenSize.X && s.Y >= 0f && s.Y <= GameDefine.ScreenSize.Y;
    }

    /// <summary>The projection lies strictly inside the current screen.</summary>
    public static bool IsPosInsideScreen(Camera camera, float x, float y, float z)
    {
        Vector3 s = camera.WorldToScreenPoint(new Vector3(x, y, z));
        return s.X > 0f && s.X < Screen.Width && s.Y > 0f && s.Y < Screen.Height;
    }

    /// <summary>The viewport position lies in x -0.4..1.4 and y -0.15..1.05, bounds included.</summary>
    public static bool IsPosInsideCameraViewPort(Camera camera, float x, float y, float z)
    {
        Vector3 v = camera.WorldToViewportPoint(new Vector3(x, y, z));
        return v.X >= -0.4f && v.X <= 1.4f && v.Y >= -0.15f && v.Y <= 1.05f;
    }

    /// <summary>The camera's ray through a screen point against a plane: the hit point, or (0, 0, 0) and false.</summary>
    public static bool GetCameraRayPlane(Camera camera, Vector2 position, Vector3 planeNor, Vector3 planePos, out Vector3 hitPos)
    {
        var ray = camera.ScreenPointToRay(new Vector3(position, 0f));
        bool hit = new Plane(planeNor, planePos).Raycast(ray, out float enter);
        hitPos = hit ? ray.GetPoint(enter) : Vector3.Zero;
        return hit;
    }

    public static float GetTerrainCameraViewMaxOffset() => TerrainDefine.CamViewMaxOffset;

    public static float GetTerrainCameraViewMinOffset() => TerrainDefine.CamViewMinOffset;

    /// <summary>
    /// Whether a point lies within <paramref name="rectHalfHeight"/> of the segment from the start to the end (a
    /// rectangle with round ends); inside, the point's projection on the axis line (unclamped), else (0, 0).
    /// </summary>
    public static bool IsPointInRectangle(float centerStartX, float centerStartY, float centerEndX, float centerEndY,
        float pointX, float pointY, float rectHalfHeight, out Vector2 centralAxisPosition)
    {
        var a = new Vector2(centerStartX, centerStartY);
        var d = new Vector2(centerEndX - centerStartX, centerEndY - centerStartY);
        var p = new Vector2(pointX, pointY);
        float k = Vector2.Dot(p - a, d);
        float lengthSquared = d.LengthSquared();
        Vector2 q = a + Math.Clamp(k / lengthSquared, 0f, 1f) * d;
        bool inside = (p - q).LengthSquared() <= rectHalfHeight * rectHalfHeight;
        centralAxisPosition = inside ? a + k * d / lengthSquared : Vector2.Zero;
        return inside;
    }

    /// <summary>The direction turned by <paramref name="angle"/> degrees about the z axis.</summary>
    public static Vector3 AngleAxis(Vector3 direct, float angle) =>
        Vector3.Transform(direct, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Pi / 180f));

    public static void AngleAxisXYZ(float angleX, float angleY, float angleZ, float x, float y, float z, out float newX, out float newY, out float newZ)
    {
        Vector3 turned = Vector3.Transform(new Vector3(x, y, z), EulerAngles.ToQuaternion(new Vector3(angleX, angleY, angleZ)));
        (newX, newY, newZ) = (turned.X, turned.Y, turned.Z);
    }

    /// <summary>The average of the points (not a number for none).</summary>
    public static Vector3 GetLinksCenter(Vector3[] points)
    {
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 p in points)
            sum += p;
        return sum / points.Length;
    }

    /// <summary>Drops the middle point of every run of three that keeps its heading (within 0.1 degrees), then closes the path.</summary>
    public static Vector3[] OptimizePath(Vector3[] arrays)
    {
        var points = new List<Vector3>(arrays);
        for (int i = 0; i < points.Count - 2;)
        {
            float alpha = Heading(points[i + 1], points[i]);
            float beta = Heading(points[i + 2], points[i + 1]);
            if (MathF.Abs(alpha - beta) < PathAngleTolerance)
                points.RemoveAt(i + 1);
            else
                i++;
        }
        points.Add(points[0]);
        return [.. points];
    }

    /// <summary>
    /// The number in the name of the "Field_" 2D collider under the camera's x and y; 0 without one. Shown, a debug
    /// line marks the spot.
    /// </summary>
    public static int GetFieldIdByMap(Camera camera, bool isShow)
    {
        Vector3 at = camera.Transform.Position;
        if (isShow)
            ShowFieldLine(at);
        if (!Physics2D.Raycast(new Vector2(at.X, at.Y), Vector2.Zero, out RaycastHit2D hit))
            return 0;
        string name = hit.Node.Name;
        if (!name.StartsWith(FieldPrefix, StringComparison.Ordinal))
            return 0;
        return int.TryParse(name.Replace(FieldPrefix, "", StringComparison.Ordinal), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0;
    }

    /// <summary>Pixels of the screen the soft keyboard covers (with its input bar when asked); 0 when unknown.</summary>
    public static int GetKeyboardHeight(bool includeInput) => SoftKeyboard.CoveredHeight(includeInput);

    /// <summary>The keyboard's height in the rect's own units.</summary>
    public static int GetRelativeKeyboardHeight(RectTransform rect, bool includeInput) =>
        (int)(GetKeyboardHeight(includeInput) / (Screen.Height / rect.Rect.Height));

    public static bool IsSupportGyroscope() => Gyroscope.IsSupported;

    public static Gyroscope GetGyroscope() => Gyroscope.Device;

    public static void ToggleGyroscope(bool isEnable) => Gyroscope.Device.Enabled = isEnable;

    /// <summary>How far the phone is turned, from the gyroscope: the angle of its right axis out of the screen plane, signed by z.</summary>
    public static float GetPhoneGameRotAngle()
    {
        Vector3 v = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Gyroscope.Device.Attitude));
        float angle = v == Vector3.UnitZ || v == -Vector3.UnitZ ? 90f : Angle(new Vector3(v.X, v.Y, 0f), v);
        return v.Z >= 0f ? angle : -angle;
    }

    /// <summary>Creates the gesture library's node (kept across scene loads) when there is none, then switches recognition.</summary>
    public static void TouchGestureSwitch(bool open) => Gestures.Enabled = open;

    public static void EnableTouchGesturePinch(bool isEnable) => Gestures.EnablePinch = isEnable;

    /// <summary>Adds a scene camera to pick gesture targets with.</summary>
    public static void AddTouchGestureCamera(Camera camera) => Gestures.AddCamera(camera);

    public static void RemoveTouchGestureCamera(Camera camera) => Gestures.RemoveCamera(camera);

    public static void SetEnable2DCollider(bool isEnable) => Gestures.Enable2DCollider = isEnable;

    private static TouchGestures Gestures
    {
        get
        {
            if (TouchGestures.Instance is { } existing)
                return existing;
            var node = new Node(nameof(TouchGestures));
            Node.DontDestroyOnLoad(node);
            return node.AddBehaviour<TouchGestures>();
        }
    }

    private static Vector3? RayHit(Camera? camera, float sx, float sy, Plane target)
    {
        if (!EngineObject.IsAlive(camera))
            return null;
        var ray = camera!.ScreenPointToRay(new Vector3(sx, sy, 0f));
        return target.Raycast(ray, out float enter) ? ray.GetPoint(enter) : null;
    }

    // The signed angle in the x-y plane from straight down to the direction from one point to the other.
    private static float Heading(Vector3 from, Vector3 to)
    {
        var direction = new Vector2(to.X - from.X, to.Y - from.Y);
        direction = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        var down = new Vector2(0f, -1f);
        float unsigned = Angle(new Vector3(down, 0f), new Vector3(direction, 0f));
        float cross = down.X * direction.Y - down.Y * direction.X;
        return cross >= 0f ? unsigned : -unsigned;
    }

    // The unsigned angle between two directions in degrees; 0 when either is (nearly) zero.
    private static float Angle(Vector3 a, Vector3 b)
    {
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * 180f / Pi;
    }

    private static void ShowFieldLine(Vector3 at)
    {
        if (!EngineObject.IsAlive(line))
        {
            line = new Node("line").AddBehaviour<LineRenderer>();
            line.PositionCount = 2;
            line.StartWidth = 0.1f;
            line.EndWidth = 0.1f;
        }
        line!.SetPosition(0, new Vector3(at.X, at.Y, 0f));
        line.SetPosition(1, new Vector3(at.X, at.Y + 1f, 0f));
    }
}
