namespace Engine.Rendering;

/// <summary>The colour space shaders work in.</summary>
public enum ColorSpace
{
    Gamma,
    Linear,
}

/// <summary>How a render target's colours are read and written: converted from and to sRGB, or as stored.</summary>
public enum RenderTargetReadWrite
{
    Default,
    Linear,
    sRGB,
}
