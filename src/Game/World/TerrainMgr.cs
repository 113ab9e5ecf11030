using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Hosts the ground of the zoomed-in map: one mesh per ground material, rebuilt when the window of terrain chunks
/// around the camera changes, and the 3 by 3 material neighbourhood of every chunk, which also picks the material
/// of water items.
/// </summary>
public sealed class TerrainMgr : Behaviour
{
    private const int FullWaterDirection = 15;

    /// <summary>One mesh holder per ground material, set in the scene; a piece's material is its holder's index.</summary>
    public MeshFilter?[] MeshHolders = [];

    private TerrainSetting? m_setting;
    private TerrainMesh? m_builder;
    private TerrainMasks? m_masks;
    private ViewWindow? m_window;
    private int m_offsetMin;
    private int m_offsetMax;

    /// <summary>The setting the host was initialised with.</summary>
    public TerrainSetting? Setting => m_setting;

    /// <summary>The builder of the ground meshes; null before <see cref="Init"/>.</summary>
    public TerrainMesh? Builder => m_builder;

    /// <summary>Keeps the setting, sizes the mask cache and reads the baked ground over the scene's mesh holders.</summary>
    public void Init(TerrainSetting setting)
    {
        m_setting = setting;
        m_masks = new TerrainMasks(setting);
        m_builder?.Dispose();
        m_builder = new TerrainMeshStatic(setting, MeshHolders);
        m_window = null;
    }

    /// <summary>The view window's offsets from the camera, in grids; the map controller sets them on every zoom change.</summary>
    public void SetCameraOffset(int offsetMin, int offsetMax)
    {
        m_offsetMin = offsetMin;
        m_offsetMax = offsetMax;
    }

    /// <summary>Rebuilds the ground when the camera rig's position moves the chunk window; otherwise does nothing.</summary>
    public void Refresh(Vector3 cameraLocalPosition)
    {
        if (m_setting is null || m_builder is null)
            return;
        var window = ViewWindow.Around(cameraLocalPosition, m_offsetMin, m_offsetMax, m_setting.TerrainWidth);
        if (m_window == window)
            return;
        m_window = window;
        m_builder.Refresh(window.XMin, window.XMax, window.ZMin, window.ZMax);
    }

    /// <summary>
    /// The nine-digit material mask of a chunk (digit i is the material of region i); chunk coordinates anywhere
    /// on the plane wrap to the kingdom's chunks.
    /// </summary>
    public int GetTerrainMask(int cx, int cz) => Masks.GetTerrainMask(cx, cz);

    /// <summary>The material of region <paramref name="region"/> (0 to 8) of a chunk.</summary>
    public int GetTerrainCell(int cx, int cz, int region) => Masks.GetCell(cx, cz, region);

    private TerrainMasks Masks => m_masks ?? throw new InvalidOperationException("the terrain host has not been initialised");

    /// <summary>
    /// The water material of a water item on kingdom grid (x, z): the material of its region, except that an item
    /// with water on all four corners takes 10, 12 or 11 by whether that region is snow, a snow-land blend or other.
    /// </summary>
    public int GetWaterMaterialIndex(int x, int z, int waterDirCode)
    {
        int width = Setting!.TerrainWidth;
        int d = GetTerrainCell(x / width, z / width, TerrainHelper.GetIndexInChunk(x, z));
        if (waterDirCode != FullWaterDirection)
            return d;
        return d switch { 0 => 10, 4 => 12, _ => 11 };
    }

    protected override void OnDestroy()
    {
        m_builder?.Dispose();
        m_builder = null;
    }
}
