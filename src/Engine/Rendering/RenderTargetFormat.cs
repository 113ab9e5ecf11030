namespace Engine.Rendering;

/// <summary>
/// Colour formats of render targets: the renderable formats of OpenGL 3.3. Whether the running device can draw
/// into one is answered by <see cref="RenderTarget.SupportsFormat"/>.
/// </summary>
public enum RenderTargetFormat
{
    /// <summary>8-bit RGBA, the platform's default colour format.</summary>
    ARGB32,
    /// <summary>A depth (and stencil) texture instead of a colour buffer.</summary>
    Depth,
    ARGBHalf,
    ARGBFloat,
    RGB565,
    ARGB4444,
    ARGB1555,
    ARGB2101010,
    RGB111110Float,
    R8,
    RG16,
    RHalf,
    RFloat,
    RGHalf,
    RGFloat,
    /// <summary>The default colour format (<see cref="ARGB32"/>).</summary>
    Default,
    /// <summary>The default high dynamic range format (<see cref="ARGBHalf"/>).</summary>
    DefaultHDR,
}
