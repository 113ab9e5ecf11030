using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>A carousel panel that knows its distance to the carousel's middle along the moving axis.</summary>
public class UICrossGalleryScrollItem : UIGalleryScrollItem
{
    /// <summary>Axis coordinate minus the carousel's middle; negative on the negative side.</summary>
    public float _deltaLengthToCenter;

    /// <summary>Puts the panel at <paramref name="position"/> and measures it against <paramref name="centerPoint"/> along the axis.</summary>
    public void SetPosition(Vector3 position, AxisScrollDirection direction, float centerPoint)
    {
        Transform.LocalPosition = position;
        _deltaLengthToCenter = AxisOf(position, direction) - centerPoint;
    }

    public static float AxisOf(Vector3 position, AxisScrollDirection direction) =>
        direction == AxisScrollDirection.Horizontal ? position.X : position.Y;

    public static Vector3 WithAxis(Vector3 position, AxisScrollDirection direction, float value) =>
        direction == AxisScrollDirection.Horizontal ? position with { X = value } : position with { Y = value };
}
