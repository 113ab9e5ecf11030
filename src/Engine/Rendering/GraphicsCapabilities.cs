namespace Engine.Rendering;

/// <summary>What the running device offers, as the backend found out.</summary>
public sealed class GraphicsCapabilities
{
    private readonly HashSet<RenderTargetFormat> m_renderTargetFormats;

    public GraphicsCapabilities(
        string deviceName,
        string deviceVendor,
        string deviceVersion,
        IEnumerable<RenderTargetFormat> renderTargetFormats,
        int maxRenderTargets,
        int maxTextureSize,
        bool supports3DTextures,
        bool supportsInstancing)
    {
        DeviceName = deviceName;
        DeviceVendor = deviceVendor;
        DeviceVersion = deviceVersion;
        m_renderTargetFormats = [.. renderTargetFormats];
        MaxRenderTargets = maxRenderTargets;
        MaxTextureSize = maxTextureSize;
        Supports3DTextures = supports3DTextures;
        SupportsInstancing = supportsInstancing;
    }

    public string DeviceName { get; }
    public string DeviceVendor { get; }
    public string DeviceVersion { get; }

    /// <summary>How many colour targets one draw can write at once.</summary>
    public int MaxRenderTargets { get; }

    public int MaxTextureSize { get; }
    public bool Supports3DTextures { get; }
    public bool SupportsInstancing { get; }

    /// <summary>Image effects need render targets and full-screen draws, which every backend here has.</summary>
    public bool SupportsImageEffects => m_renderTargetFormats.Contains(RenderTargetFormat.ARGB32);

    public IReadOnlyCollection<RenderTargetFormat> RenderTargetFormats => m_renderTargetFormats;

    public bool SupportsRenderTargetFormat(RenderTargetFormat format) => m_renderTargetFormats.Contains(RenderTarget.Resolve(format));
}
