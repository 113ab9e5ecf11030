using System.Numerics;
using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>
/// Conversions between screen points and rect transforms. Without a camera (screen-overlay canvases) world x and
/// y are screen pixels; with one, the screen point's ray through the camera meets the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The point of the rectangle's plane under a screen point, in world space; false when the ray runs parallel to or away from it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        if (camera is null)
        {
            var local = Vector3.Transform(new Vector3(screenPoint, 0f), rect.Transform.WorldToLocal);
            // Overlay canvases are flat in screen space: drop the depth so the point lies on the plane.
            world = Vector3.Transform(new Vector3(local.X, local.Y, 0f), rect.Transform.LocalToWorld);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, rect.Transform.LocalToWorld));
        var origin = rect.Transform.Position;
        float denom = Vector3.Dot(normal, ray.Direction);
        world = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float distance = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (distance < 0f) return false;
        world = ray.Origin + ray.Direction * distance;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var p = Vector3.Transform(world, rect.Transform.WorldToLocal);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    /// <summary>
    /// Mirrors a rect's layout on one axis (0 = horizontal, 1 = vertical) inside its parent: the pivot flips and,
    /// unless <paramref name="keepPositioning"/>, so do the anchors and the anchored position, so the rect lands
    /// on the other side. <paramref name="recursive"/> flips the rect transforms of the children first.
    /// </summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if ((uint)axis > 1) throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0 (horizontal) or 1 (vertical).");
        if (recursive)
            for (int i = 0; i < rect.Transform.ChildCount; i++)
                if (rect.Transform.GetChild(i).Node.GetBehaviour<RectTransform>() is { } child)
                    FlipLayoutOnAxis(child, axis, keepPositioning, recursive: true);
        rect.Pivot = Mirrored(rect.Pivot, axis);
        if (keepPositioning) return;
        var position = rect.AnchoredPosition;
        rect.AnchoredPosition = axis == 0 ? position with { X = -position.X } : position with { Y = -position.Y };
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        rect.AnchorMin = axis == 0 ? min with { X = 1f - max.X } : min with { Y = 1f - max.Y };
        rect.AnchorMax = axis == 0 ? max with { X = 1f - min.X } : max with { Y = 1f - min.Y };
    }

    private static Vector2 Mirrored(Vector2 v, int axis) => axis == 0 ? v with { X = 1f - v.X } : v with { Y = 1f - v.Y };

    /// <summary>Inclusive on every edge, so a point on a shared border hits the topmost of two touching rectangles.</summary>
    public static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
