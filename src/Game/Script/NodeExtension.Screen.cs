using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

// World points mapped into the main interface, and the camera methods. Until the game configuration is
// initialised the mappings answer zero without touching any camera.
public static partial class NodeExtension
{
    private const float ScreenToGroundDepth = 99f;

    /// <summary>A world point in the canvas's own rectangle, seen through the canvas's camera.</summary>
    public static Vector2 GetUIPosition(this Vector3 worldPoint, Canvas canvas) =>
        GameConfig.IsInited ? ToLocal(canvas.WorldCamera, worldPoint, canvas.RectTransform, canvas.WorldCamera) : Vector2.Zero;

    /// <summary>The transform's world position in the main interface root.</summary>
    public static Vector2 GetUIPosition(this Transform t) =>
        GameConfig.IsInited ? ToLocal(MainInterface.Canvas.WorldCamera, t.Position, MainInterface.Root, MainInterface.Canvas.WorldCamera) : Vector2.Zero;

    public static Vector2 GetUIPosition(this Behaviour c) => c.Transform.GetUIPosition();

    public static Vector2 GetUIPosition(this Transform t, Canvas canvas) => t.Position.GetUIPosition(canvas);

    /// <summary>Projected through the given camera, then placed in the main interface root.</summary>
    public static Vector2 GetUIPosition(this Transform t, Camera camera) =>
        GameConfig.IsInited ? ToLocal(camera, t.Position, MainInterface.Root, MainInterface.Canvas.WorldCamera) : Vector2.Zero;

    /// <summary>Projected through the canvas's camera, then placed in the main interface root.</summary>
    public static Vector2 GetMainUIPosition(this Transform t, Canvas canvas) =>
        GameConfig.IsInited ? ToLocal(canvas.WorldCamera, t.Position, MainInterface.Root, MainInterface.Canvas.WorldCamera) : Vector2.Zero;

    /// <summary>The world point on the main interface root's plane under the transform, as the canvas's camera sees it.</summary>
    public static Vector3 GetUIWorldPosition(this Transform t, Canvas canvas)
    {
        if (!GameConfig.IsInited)
            return Vector3.Zero;
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(canvas.WorldCamera, t.Position);
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(MainInterface.Root, screen, MainInterface.Canvas.WorldCamera, out Vector3 world) ? world : Vector3.Zero;
    }

    /// <summary>(left, bottom, right, top) of the node's rectangle in the main interface root.</summary>
    public static Vector4 GetUIBorder(this Transform t)
    {
        RectTransform rect = RectOf(t);
        Vector2 p = t.GetUIPosition();
        Vector2 size = rect.Rect.Size;
        Vector2 pivot = rect.Pivot;
        return new Vector4(p.X - size.X * pivot.X, p.Y - size.Y * pivot.Y, p.X + size.X * (1f - pivot.X), p.Y + size.Y * (1f - pivot.Y));
    }

    public static Vector4 GetUIBorder(this Behaviour c) => c.Transform.GetUIBorder();

    public static float GetCameraOrthographicSize(this Camera camera) => camera.OrthographicSize;

    public static void SetCameraOrthographicSize(this Camera camera, float size) => camera.OrthographicSize = size;

    public static void SetCameraCullingMaskNothing(this Camera camera) => camera.CullingMask = 0;

    /// <summary>Only the named layer; an unknown name (index -1) selects layer 31, as the shift wraps.</summary>
    public static void SetCameraCullingMaskOneLayer(this Camera camera, string layerName) =>
        camera.CullingMask = 1 << (LayerMask.NameToLayer(layerName) % LayerMask.LayerCount);

    public static void SetCameraCullingMask(this Camera camera, int mask) => camera.CullingMask = mask;

    /// <summary>
    /// The ground point under a screen point: 99 units ahead for an orthographic camera, where the line through
    /// the camera meets y = 0 for a perspective one. A missing or disabled camera leaves the position as it came.
    /// </summary>
    public static void ScreenToWorldPoint(this Camera? camera, float x, float y, ref Vector3 position)
    {
        if (!EngineObject.IsAlive(camera) || !camera!.Enabled)
            return;
        position = new Vector3(x, y, ScreenToGroundDepth);
        Vector3 v = camera.ScreenToWorldPoint(position);
        if (camera.Orthographic)
        {
            position = v;
            return;
        }
        Vector3 c = camera.Transform.Position;
        float a = -v.Y / (c.Y - v.Y);
        position = new Vector3(v.X + (c.X - v.X) * a, 0f, v.Z + (c.Z - v.Z) * a);
    }

    public static void ScreenToWorldPoint(this Camera? camera, Vector2 screen, ref Vector3 position) =>
        camera.ScreenToWorldPoint(screen.X, screen.Y, ref position);

    public static void ScreenToWorldPoint(this Camera? camera, float x, float y, out float px, out float py, out float pz)
    {
        Vector3 position = Vector3.Zero;
        camera.ScreenToWorldPoint(x, y, ref position);
        (px, py, pz) = Split(position);
    }

    // Projects a world position to the screen with one camera, then meets the rectangle's plane through another.
    internal static Vector2 ToLocal(Camera? projectWith, Vector3 world, RectTransform rect, Camera? seeWith)
    {
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(projectWith, world);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, seeWith, out Vector2 local) ? local : Vector2.Zero;
    }
}
