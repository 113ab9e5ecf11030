using System.Numerics;
using Engine.Mathematics;

namespace Engine.Widgets;

/// <summary>A vertex of interface geometry: position in the graphic's local space, colour and two uv channels.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = default;
    }

    public static UIVertex Simple => new(Vector3.Zero, Color.White, Vector2.Zero);
}
