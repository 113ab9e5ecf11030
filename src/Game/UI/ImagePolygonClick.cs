using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// An invisible interface graphic whose hit area is a 2D polygon in world space: a pointer hits it only where the
/// polygon, seen through <see cref="WorldCamera"/>, lies under it (nowhere while either is missing).
/// </summary>
public class ImagePolygonClick : Image, ICanvasRaycastFilter
{
    public PolygonCollider2D? AreaPolygon;
    public Camera? WorldCamera;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!Engine.Scene.EngineObject.IsAlive(AreaPolygon) || !Engine.Scene.EngineObject.IsAlive(WorldCamera)) return false;
        var world = WorldCamera!.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        return AreaPolygon!.OverlapPoint(new Vector2(world.X, world.Y));
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
