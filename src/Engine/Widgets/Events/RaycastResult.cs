using System.Numerics;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>One hit of a raycaster: the object, which raycaster found it, and the values hits are ordered by.</summary>
public struct RaycastResult
{
    public Node? Node;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;

    /// <summary>Drawing order inside the canvas: higher is drawn later, on top.</summary>
    public int Depth;

    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && Node is not null;

    public override readonly string ToString() => Node is null ? "no hit" : $"{Node.Name} (depth {Depth}, distance {Distance})";
}
