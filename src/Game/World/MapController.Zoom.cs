using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Plane = Engine.Mathematics.Plane;

using static Veltrane.GameFramework.LiveObjects;

namespace Veltrane.GameFramework;

// The zoom: following the main camera, measuring what it shows, and switching between the two maps.
public sealed partial class MapController
{
    // The bottom-left corner of the view at depth 1: its ground point measures half the view's width.
    private static readonly Vector3 s_viewCorner = new(0f, 0f, 1f);
    private static readonly Plane s_ground = new(Vector3.UnitY, Vector3.Zero);

    /// <summary>
    /// Shows the zoomed-out map (or the zoomed-in one). Immediate: everything switches at once. Animated: the
    /// zoomed-out map fades, and what the fade hides switches when it ends; the ground window is rebuilt at once.
    /// </summary>
    public void ShowMinMap(bool show, bool immediate)
    {
        m_isMinMap = show;
        MinMap? minMap = Alive(MinMapRoot);
        BigMap? bigMap = Alive(BigMapRoot);
        if (immediate)
        {
            Alive(Mask)?.UpdateResource(show && m_showResource);
            minMap?.Show(show, null, true);
            if (bigMap is not null)
            {
                bigMap.EnableRefresh = !show;
                bigMap.Show(!show);
            }
            return;
        }
        if (show)
        {
            minMap?.Show(true, () =>
            {
                Alive(Mask)?.UpdateResource(m_showResource);
                Alive(BigMapRoot)?.Show(false);
            }, false);
            if (bigMap is not null)
                bigMap.EnableRefresh = false;
        }
        else
        {
            minMap?.Show(false, () =>
            {
                if (Alive(BigMapRoot) is { } map)
                    map.EnableRefresh = true;
            }, false);
            Alive(Mask)?.UpdateResource(false);
            bigMap?.Show(true);
        }
        bigMap?.Refresh();
    }

    // Each frame: a new orthographic size (or perspective zoom) is handed to the layer cameras and measured.
    private void FollowZoom()
    {
        if (Alive(Camera) is not { } camera)
            return;
        if (camera.Orthographic)
        {
            float size = camera.OrthographicSize;
            if (size == m_lastZoom)
                return;
            m_lastZoom = size;
            if (Alive(CameraMinMap) is { } minMapCamera)
                minMapCamera.OrthographicSize = size;
            if (Alive(CameraBigMap) is { } bigMapCamera)
                bigMapCamera.OrthographicSize = ZoomSwitch == 0f ? size : MathF.Min(ZoomSwitch, size);
            UpdateZoom();
        }
        else if (Alive(CameraZoom) is { } zoom && zoom.LocalPosition.Z != m_lastZoom)
        {
            m_lastZoom = zoom.LocalPosition.Z;
            UpdateZoom();
        }
    }

    /// <summary>
    /// Measures the view around the camera rig and hands the offsets on: to the zoomed-out map while zoomed out,
    /// to the item window while zoomed in up to <see cref="ZoomSwitch"/>, and always to the ground; the border
    /// overlay follows the orthographic size.
    /// </summary>
    internal void UpdateZoom()
    {
        if (Alive(Camera) is not { } camera || Alive(CameraRoot) is not { } rig)
            return;
        (int offsetMin, int offsetMax, float zoom) = camera.Orthographic ? MeasureOrthographic(camera, rig) : MeasurePerspective(camera, rig);
        if (m_isMinMap)
        {
            if (Alive(MinMapRoot) is { } minMap)
            {
                minMap.SetCameraOffset(offsetMin, offsetMax);
                minMap.UpdateBuildingScale(zoom);
            }
        }
        else if (zoom <= ZoomSwitch && Alive(BigMapRoot) is { } items)
        {
            items.SetCameraOffset(offsetMin, offsetMax);
            items.UpdateItemChunkCapacity();
        }
        Alive(BigMapRoot)?.SetCameraOffsetForTerrain(offsetMin, offsetMax);
        Alive(Mask)?.UpdateScale(camera.OrthographicSize);
    }

    private static (int Min, int Max, float Zoom) MeasureOrthographic(Camera camera, Transform rig)
    {
        Ray ray = camera.ViewportPointToRay(s_viewCorner);
        Vector3 corner = s_ground.Raycast(ray, out float distance) ? ray.GetPoint(distance) : Vector3.Zero;
        int a = (int)MathF.Ceiling(MathF.Abs(rig.Position.X - corner.X));
        return (-a, a, camera.OrthographicSize);
    }

    private static (int Min, int Max, float Zoom) MeasurePerspective(Camera camera, Transform rig)
    {
        Vector3 bottomLeft = Vector3.Zero, topRight = Vector3.Zero;
        camera.ScreenToWorldPoint(0f, 0f, ref bottomLeft);
        camera.ScreenToWorldPoint(Screen.Width, Screen.Height, ref topRight);
        Vector3 centre = rig.Position;
        int high = (int)MathF.Ceiling(Vector3.Distance(centre, bottomLeft));
        int low = (int)MathF.Floor(-Vector3.Distance(centre, topRight));
        return (low, high, 0f);
    }
}
