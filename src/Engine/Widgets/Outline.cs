using System.Numerics;

namespace Engine.Widgets;

/// <summary>A shadow in four directions, which outlines the geometry.</summary>
public sealed class Outline : Shadow
{
    protected override Vector2[] Copies
    {
        get
        {
            var d = EffectDistance;
            return [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        }
    }
}
