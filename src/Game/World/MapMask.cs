using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;

using static Veltrane.GameFramework.LiveObjects;

namespace Veltrane.GameFramework;

/// <summary>
/// The kingdom border overlay: follows the camera's kingdom tile, scales its border lines with the zoom, and shows
/// the names and flags of the four neighbouring kingdoms that the scripts hand the map controller as JSON.
/// </summary>
public sealed class MapMask : Behaviour
{
    // Border lines grow with the orthographic size, so they keep their width on screen.
    private const float LineScalePerZoom = 0.2f;

    /// <summary>The resource overlay node, shown while zoomed out when the scripts ask for it.</summary>
    [field: SerializeField] public Node? Resource { get; set; }

    [field: SerializeField] public Canvas? NameCanvas { get; set; }

    public Transform?[] Lines = [];

    /// <summary>The four neighbours' names, in the order left, right, top, bottom.</summary>
    public TextEx?[] Names = [];

    /// <summary>The four neighbours' flags, in the order left, right, top, bottom.</summary>
    public ImageEx?[] Flags = [];

    private (int X, int Z) m_worldTile;
    private (int X, int Z) m_localTile;
    private float m_hideOffset = float.PositiveInfinity;

    /// <summary>The zoom from which the names show; never reached when the controller's scale range is empty.</summary>
    public float HideOffset => m_hideOffset;

    public void Init()
    {
        if (MapController.Instance is { } controller)
        {
            float scaleRange = controller.ScaleMax - controller.ScaleMin;
            m_hideOffset = scaleRange == 0f
                ? float.PositiveInfinity
                : (controller.ZoomMax - controller.ZoomSwitch) / scaleRange * controller.ScaleSwitch;
        }
        UpdatePosition(true);
    }

    /// <summary>Follows the kingdom tile of the camera rig's world position (and the names that of its local one).</summary>
    public void UpdatePosition(bool force)
    {
        UpdateKingdomName(force);
        if (MapController.Instance is not { MapWidth: int width } controller || Alive(controller.CameraRoot) is not { } rig)
            return;
        (int X, int Z) tile = TileOf(rig.Position, width);
        if (!force && tile == m_worldTile)
            return;
        m_worldTile = tile;
        Transform.LocalPosition = new Vector3(width * tile.X, 0f, width * tile.Z);
    }

    /// <summary>Asks the scripts for the neighbours of the rig's kingdom tile when it changed (or when forced).</summary>
    public void UpdateKingdomName(bool force)
    {
        if (MapController.Instance is not { MapWidth: int width } controller || Alive(controller.CameraRoot) is not { } rig)
            return;
        (int X, int Z) tile = TileOf(rig.LocalPosition, width);
        if (!force && tile == m_localTile)
            return;
        m_localTile = tile;
        string info = controller.GetKingdomInfo(tile.X, tile.Z);
        if (info.Length == 0)
            return;
        if (!KingdomInfo.TryParse(info, out KingdomSide?[] sides))
        {
            Debuger.LogError($"map mask: the kingdom info of tile ({tile.X}, {tile.Z}) is not a kingdom-info object; the names stay as they were");
            return;
        }
        for (int i = 0; i < sides.Length; i++)
            ShowSide(i, sides[i]);
    }

    /// <summary>Names show from <see cref="HideOffset"/> on; every border line takes the zoom in its z scale.</summary>
    public void UpdateScale(float zoom)
    {
        if (IsAlive(NameCanvas))
            NameCanvas!.Enabled = zoom >= m_hideOffset;
        if (Lines.Length == 0 || Alive(Lines[0]) is not { } firstLine)
            return;
        Vector3 first = firstLine.LocalScale;
        foreach (Transform? line in Lines)
        {
            if (Alive(line) is { } live)
                live.LocalScale = new Vector3(first.X, first.Y, zoom * LineScalePerZoom);
        }
    }

    public void UpdateResource(bool show)
    {
        if (IsAlive(Resource))
            Resource!.SetActive(show);
    }

    private void ShowSide(int index, KingdomSide? side)
    {
        if (index < Names.Length && IsAlive(Names[index]))
            Names[index]!.text = side?.Name ?? string.Empty;
        if (index >= Flags.Length || !IsAlive(Flags[index]))
            return;
        ImageEx flag = Flags[index]!;
        if (side is { Flag.Length: > 0 } shown)
        {
            flag.SetActive(true);
            flag.SetSpriteName(shown.Flag);
        }
        else
        {
            flag.SetActive(false);
        }
    }

    private static (int X, int Z) TileOf(Vector3 position, int width) =>
        ((int)MathF.Floor(position.X / width), (int)MathF.Floor(position.Z / width));
}
