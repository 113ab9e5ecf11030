namespace Engine.Rendering;

public enum BlendFactor
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}

/// <summary>Which faces are culled; front faces are the clockwise ones.</summary>
public enum CullMode
{
    Off,
    Back,
    Front,
}

public enum CompareFunction
{
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}

public enum StencilOp
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}

/// <summary>Which colour channels a pass writes.</summary>
[Flags]
public enum ColorWriteMask
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 4,
    Alpha = 8,
    All = Red | Green | Blue | Alpha,
}

/// <summary>Stencil test of a pass; the reference may come from an integer material property.</summary>
public sealed record StencilState(
    int Reference,
    string? ReferenceProperty,
    CompareFunction Compare,
    StencilOp Pass,
    StencilOp Fail,
    StencilOp DepthFail,
    int ReadMask,
    int WriteMask);

/// <summary>Fixed-function state of one shader pass.</summary>
public sealed record RenderState
{
    public bool BlendEnabled { get; init; }
    public BlendFactor SourceBlend { get; init; } = BlendFactor.One;
    public BlendFactor DestinationBlend { get; init; } = BlendFactor.Zero;
    public CullMode Cull { get; init; } = CullMode.Back;
    public bool DepthWrite { get; init; } = true;
    public CompareFunction DepthTest { get; init; } = CompareFunction.LessEqual;
    public ColorWriteMask ColorMask { get; init; } = ColorWriteMask.All;
    public StencilState? Stencil { get; init; }

    public static RenderState Opaque { get; } = new();
}
