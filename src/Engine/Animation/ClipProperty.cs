namespace Engine.Animation;

/// <summary>
/// What a clip curve drives on its target node: the local position, local Euler angles (degrees) or local scale
/// of the transform, or a channel of the colour of the node's interface graphic or sprite renderer.
/// </summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}
