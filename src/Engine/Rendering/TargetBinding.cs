using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// What draws go into: a colour buffer and a depth buffer (either may be absent, and they may belong to different
/// targets) and the pixel viewport inside them.
/// </summary>
public readonly record struct TargetBinding(RenderTarget? Color, RenderTarget? Depth, Rect Viewport)
{
    public int Width => Color?.Width ?? Depth?.Width ?? 0;
    public int Height => Color?.Height ?? Depth?.Height ?? 0;

    public override string ToString()
    {
        string color = Color is null ? "-" : Color.Name;
        string depth = Depth is null ? "-" : ReferenceEquals(Depth, Color) ? "same" : Depth.Name;
        return FormattableString.Invariant($"{color} depth {depth} viewport ({Viewport.X},{Viewport.Y},{Viewport.Width},{Viewport.Height})");
    }
}
