using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>
/// Drives the sample terrain scene until the map controller takes this job: reads the kingdom's item data, starts
/// the ground and the item streamer, refreshes both after every frame with the rig's position, pans the rig with a
/// left drag (the ground under the pointer stays under it) and zooms the top-down camera with the wheel.
/// </summary>
public sealed class TerrainSampleDriver : Behaviour
{
    private const float ZoomStep = 0.1f;
    private const float MinSize = 4f;
    private const float MaxSize = 80f;
    // Grids of the view window beyond what the camera shows, so items appear before they come into sight.
    private const int ViewMargin = 2;

    public TerrainMgr? terrain;
    public TerrainItemMgr? items;
    public Transform? rig;
    public Camera? view;

    private Vector3? m_dragGround;
    private bool m_started;

    protected override void Start()
    {
        if (terrain is null || items is null || rig is null || view is null)
        {
            EngineLog.Error("terrain sample: the scene lacks its terrain, items, rig or camera");
            return;
        }
        if (TerrainSetting.Instance is not { } setting)
        {
            EngineLog.Error("terrain sample: the kingdom's \"setting\" data file could not be read");
            return;
        }
        var data = new TerrainChunkData(setting);
        data.Load();
        terrain.Init(setting);
        items.Init(data, terrain);
        ApplyZoom();
        m_started = true;
        EngineLog.Info($"terrain sample: a kingdom of {setting.MapWidth} grids, {data.TemplateCodes.Count} templates");
    }

    protected override void Update()
    {
        if (!m_started)
            return;
        Pan();
        if (Input.ScrollDelta.Y != 0f)
        {
            view!.OrthographicSize = Math.Clamp(view.OrthographicSize * (1f - ZoomStep * Input.ScrollDelta.Y), MinSize, MaxSize);
            ApplyZoom();
        }
    }

    protected override void LateUpdate()
    {
        if (!m_started)
            return;
        terrain!.Refresh(rig!.LocalPosition);
        items!.Refresh(rig.LocalPosition);
    }

    // The ground point under the pointer when the drag began is kept under the pointer.
    private void Pan()
    {
        if (!Input.GetPointer(0))
        {
            m_dragGround = null;
            return;
        }
        if (Input.GetPointerDown(0) || m_dragGround is null)
            m_dragGround = GroundUnderPointer();
        if (m_dragGround is not { } held || GroundUnderPointer() is not { } now)
            return;
        rig!.LocalPosition += held - now;
    }

    private Vector3? GroundUnderPointer()
    {
        Vector2 pointer = Input.PointerPosition;
        Ray ray = view!.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0f));
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
            return null;
        float distance = -ray.Origin.Y / ray.Direction.Y;
        return distance < 0f ? null : ray.Origin + ray.Direction * distance;
    }

    // The view window follows what the camera shows: half its width (the longer side) plus a margin each way.
    private void ApplyZoom()
    {
        int half = (int)MathF.Ceiling(view!.OrthographicSize * MathF.Max(1f, view.Aspect)) + ViewMargin;
        terrain!.SetCameraOffset(-half, half);
        TerrainDefine.CamViewMinOffset = -half;
        TerrainDefine.CamViewMaxOffset = half;
        items!.RefreshSmallChunkCapacity();
    }
}
