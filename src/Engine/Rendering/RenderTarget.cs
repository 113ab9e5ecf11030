namespace Engine.Rendering;

/// <summary>
/// An off-screen target: a colour buffer of a <see cref="RenderTargetFormat"/> with an optional depth buffer
/// (16 bits, or 24 bits with an 8-bit stencil), or, with <see cref="RenderTargetFormat.Depth"/>, a sampleable depth
/// and stencil texture. The GPU memory is made on first use or by <see cref="Create"/> and freed by
/// <see cref="Release"/>; a released target is made again when next used, with its content lost.
/// </summary>
public sealed class RenderTarget : Texture
{
    private readonly int m_width;
    private readonly int m_height;

    public RenderTarget(int width, int height, int depthBits, RenderTargetFormat format = RenderTargetFormat.Default, string name = "RenderTarget")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits are 0, 16, 24 or 32.");
        m_width = width;
        m_height = height;
        Format = Resolve(format);
        DepthBits = Format == RenderTargetFormat.Depth && depthBits == 0 ? 24 : depthBits;
        FilterMode = FilterMode.Bilinear;
        WrapMode = WrapMode.Clamp;
    }

    public override int Width => m_width;
    public override int Height => m_height;
    public RenderTargetFormat Format { get; }

    /// <summary>0 (no depth), 16, or 24 and 32 (both 24-bit depth with an 8-bit stencil).</summary>
    public int DepthBits { get; }

    /// <summary>
    /// The colour-space mode the target was asked for. It is kept for whoever copies the target's shape; the
    /// target itself always stores values as written (no target here is sRGB), see <see cref="IsSRGB"/>.
    /// </summary>
    public RenderTargetReadWrite ReadWrite { get; set; } = RenderTargetReadWrite.Default;

    /// <summary>Always false: targets store what shaders write, without sRGB conversion.</summary>
    public bool IsSRGB => false;

    public bool HasStencil => DepthBits >= 24;
    public bool IsDepthTexture => Format == RenderTargetFormat.Depth;

    /// <summary>True while GPU memory is held; false before first use, after <see cref="Release"/> or when the device was lost.</summary>
    public bool IsCreated => GpuOwner is not null;

    /// <summary>The colour buffer of this target, for separate colour and depth bindings.</summary>
    public RenderTargetIdentifier ColorBuffer => RenderTargetIdentifier.ColorOf(this);

    /// <summary>The depth (and stencil) buffer of this target.</summary>
    public RenderTargetIdentifier DepthBuffer => RenderTargetIdentifier.DepthOf(this);

    /// <summary>Whether the current device can draw into <paramref name="format"/>; false without a render backend.</summary>
    public static bool SupportsFormat(RenderTargetFormat format) =>
        RenderPipeline.Backend?.Capabilities.SupportsRenderTargetFormat(Resolve(format)) ?? false;

    public static RenderTargetFormat Resolve(RenderTargetFormat format) => format switch
    {
        RenderTargetFormat.Default => RenderTargetFormat.ARGB32,
        RenderTargetFormat.DefaultHDR => RenderTargetFormat.ARGBHalf,
        _ => format,
    };

    /// <summary>Makes the GPU memory now (it is otherwise made on first use). False without a backend.</summary>
    public bool Create()
    {
        ThrowIfDestroyed();
        var backend = RenderPipeline.Backend;
        if (backend is null) return false;
        backend.PrepareRenderTarget(this);
        return true;
    }

    /// <summary>Frees the GPU memory; the target stays usable and is made again on next use.</summary>
    public void Release() => ReleaseGpu();

    private protected override void OnDestroy() => RenderTargetPool.Forget(this);
}
