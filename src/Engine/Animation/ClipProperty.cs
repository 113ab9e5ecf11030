namespace Engine.Animation;

/// <summary>
/// What a clip curve drives on its target node: the local position, local Euler angles (degrees) or local scale
/// of the transform, a channel of the colour of the node's interface graphic or sprite renderer, or a float field
/// of one of the node's behaviours (<see cref="BehaviourFloat"/>, named by the curve's <see cref="BehaviourField"/>).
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
    BehaviourFloat,
}
