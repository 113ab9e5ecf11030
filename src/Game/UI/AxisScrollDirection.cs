namespace Veltrane.GameFramework;

/// <summary>The axis a carousel moves along.</summary>
public enum AxisScrollDirection
{
    Horizontal = 0,
    Vertical = 1,
}
