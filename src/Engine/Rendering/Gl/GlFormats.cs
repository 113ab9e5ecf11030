/*
 * Translates engine enums into the OpenGL constants that texture, render-target, pipeline-state
 * and draw calls expect. The methods are stateless switches and touch no GL context. The two
 * storage lookups throw on a format they do not list, while the others send unlisted values to
 * their last arm, so a new enum member needs its own arm there or it silently takes that meaning.
 */
using static Engine.Rendering.Gl.GlConstants;

namespace Engine.Rendering.Gl;

/// <summary>GL storage (internal format, format, type) of the engine's texture and render-target formats.</summary>
internal static class GlFormats
{
    /// <summary>
    /// The three values are used together in an image upload: Internal is how the GPU stores
    /// texels, while Format and Type describe the pixels in client memory.
    /// </summary>
    public readonly record struct Storage(int Internal, uint Format, uint Type);

    /// <summary>
    /// The format is resolved first, so the switch and the exception see the resolved value, which
    /// can differ from the argument. Depth carries a stencil: 24 bits plus 8 packed in 32.
    /// </summary>
    public static Storage Of(RenderTargetFormat format) => RenderTarget.Resolve(format) switch
    {
        RenderTargetFormat.ARGB32 => new(GL_RGBA8, GL_RGBA, GL_UNSIGNED_BYTE),
        RenderTargetFormat.ARGBHalf => new(GL_RGBA16F, GL_RGBA, GL_HALF_FLOAT),
        RenderTargetFormat.ARGBFloat => new(GL_RGBA32F, GL_RGBA, GL_FLOAT),
        RenderTargetFormat.RGB565 => new(GL_RGB565, GL_RGB, GL_UNSIGNED_SHORT_5_6_5),
        RenderTargetFormat.ARGB4444 => new(GL_RGBA4, GL_RGBA, GL_UNSIGNED_SHORT_4_4_4_4),
        RenderTargetFormat.ARGB1555 => new(GL_RGB5_A1, GL_RGBA, GL_UNSIGNED_SHORT_5_5_5_1),
        RenderTargetFormat.ARGB2101010 => new(GL_RGB10_A2, GL_RGBA, GL_UNSIGNED_INT_2_10_10_10_REV),
        RenderTargetFormat.RGB111110Float => new(GL_R11F_G11F_B10F, GL_RGB, GL_UNSIGNED_INT_10F_11F_11F_REV),
        RenderTargetFormat.R8 => new(GL_R8, GL_RED, GL_UNSIGNED_BYTE),
        RenderTargetFormat.RG16 => new(GL_RG8, GL_RG, GL_UNSIGNED_BYTE),
        RenderTargetFormat.RHalf => new(GL_R16F, GL_RED, GL_HALF_FLOAT),
        RenderTargetFormat.RFloat => new(GL_R32F, GL_RED, GL_FLOAT),
        RenderTargetFormat.RGHalf => new(GL_RG16F, GL_RG, GL_HALF_FLOAT),
        RenderTargetFormat.RGFloat => new(GL_RG32F, GL_RG, GL_FLOAT),
        RenderTargetFormat.Depth => new(GL_DEPTH24_STENCIL8, GL_DEPTH_STENCIL, GL_UNSIGNED_INT_24_8),
        var other => throw new ArgumentOutOfRangeException(nameof(format), other, null),
    };

    /// <summary>
    /// Texture formats are matched directly, with no resolving step.
    /// </summary>
    public static Storage Of(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => new(GL_RGBA8, GL_RGBA, GL_UNSIGNED_BYTE),
        TextureFormat.RGB24 => new(GL_RGB8, GL_RGB, GL_UNSIGNED_BYTE),
        TextureFormat.R8 => new(GL_R8, GL_RED, GL_UNSIGNED_BYTE),
        TextureFormat.RFloat => new(GL_R32F, GL_RED, GL_FLOAT),
        TextureFormat.RGBAFloat => new(GL_RGBA32F, GL_RGBA, GL_FLOAT),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    /// <summary>
    /// Always is the fallback arm, so an unlisted value lets the test pass.
    /// </summary>
    public static uint Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => GL_NEVER,
        CompareFunction.Less => GL_LESS,
        CompareFunction.Equal => GL_EQUAL,
        CompareFunction.LessEqual => GL_LEQUAL,
        CompareFunction.Greater => GL_GREATER,
        CompareFunction.NotEqual => GL_NOTEQUAL,
        CompareFunction.GreaterEqual => GL_GEQUAL,
        _ => GL_ALWAYS,
    };

    /// <summary>
    /// OneMinusDstAlpha has no arm of its own and is covered by the fallback.
    /// </summary>
    public static uint Blend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => GL_ZERO,
        BlendFactor.One => GL_ONE,
        BlendFactor.SrcColor => GL_SRC_COLOR,
        BlendFactor.OneMinusSrcColor => GL_ONE_MINUS_SRC_COLOR,
        BlendFactor.SrcAlpha => GL_SRC_ALPHA,
        BlendFactor.OneMinusSrcAlpha => GL_ONE_MINUS_SRC_ALPHA,
        BlendFactor.DstColor => GL_DST_COLOR,
        BlendFactor.OneMinusDstColor => GL_ONE_MINUS_DST_COLOR,
        BlendFactor.DstAlpha => GL_DST_ALPHA,
        _ => GL_ONE_MINUS_DST_ALPHA,
    };

    /// <summary>
    /// GL_INCR and GL_DECR clamp, the wrap forms roll over: in 8 bits, 255 plus one stays 255 or
    /// becomes 0.
    /// </summary>
    public static uint Stencil(StencilOp op) => op switch
    {
        StencilOp.Keep => GL_KEEP,
        StencilOp.Zero => GL_ZERO,
        StencilOp.Replace => GL_REPLACE,
        StencilOp.IncrementSaturate => GL_INCR,
        StencilOp.DecrementSaturate => GL_DECR,
        StencilOp.Invert => GL_INVERT,
        StencilOp.IncrementWrap => GL_INCR_WRAP,
        _ => GL_DECR_WRAP,
    };

    /// <summary>
    /// Triangles are the fallback; GlMesh.Upload stores the result as the draw mode of a submesh.
    /// </summary>
    public static uint Topology(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => GL_LINES,
        MeshTopology.LineStrip => GL_LINE_STRIP,
        MeshTopology.Points => GL_POINTS,
        _ => GL_TRIANGLES,
    };
}
