/*
 * Records two command buffers on the scene camera, each copying the image drawn so far into a
 * temporary target and publishing it as a global texture. DoEnable stores the handle and adds the
 * opaque grab, while the transparent one is added and removed by separate calls. Both go through
 * Add and Remove, which need the handle from DoEnable to find the camera.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Full-size screen grabs for shaders, not in the chain's list: "_OBGrabOpaque" after the skybox while enabled, and
/// "_OBGrabTransparent" after the transparent geometry on request. Each grab is a temporary of the buffer that goes
/// back to the pool when the camera's render ends.
/// </summary>
public sealed class OBGrabTexture : IPostProcess
{
    public const string OpaqueBufferName = "OB_Grab_Opaque_CMD";
    public const string TransparentBufferName = "OB_Grab_Transparent_CMD";

    private CommandBuffer? m_opaqueCmd;
    private CommandBuffer? m_transparentCmd;
    private PostProcessHandle? m_handle;

    private static readonly int GrabOpaqueId = Shader.PropertyToID("_OBGrabOpaque");
    private static readonly int GrabTransparentId = Shader.PropertyToID("_OBGrabTransparent");

    public CommandBuffer? OpaqueBuffer => m_opaqueCmd;
    public CommandBuffer? TransparentBuffer => m_transparentCmd;

    public override void Init()
    {
        Title = "GrabTexture";
        Propertys = [];
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        m_handle = handle;
        AddOpaqueCmd();
    }

    /// <summary>
    /// The transparent grab is left alone here; it stays on the camera until RemoveTransparentCmd.
    /// </summary>
    public override void DoDisable() => RemoveOpaqueCmd();

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
    }

    public void AddOpaqueCmd()
    {
        // Prefers half floats with alpha, then packed floats without alpha, then the platform
        // default.
        var format = RenderTarget.SupportsFormat(RenderTargetFormat.ARGBHalf) ? RenderTargetFormat.ARGBHalf
            : RenderTarget.SupportsFormat(RenderTargetFormat.RGB111110Float) ? RenderTargetFormat.RGB111110Float
            : RenderTargetFormat.Default;
        Add(ref m_opaqueCmd, OpaqueBufferName, GrabOpaqueId, format, CameraEvent.AfterSkybox);
    }

    public void RemoveOpaqueCmd() => Remove(ref m_opaqueCmd, CameraEvent.AfterSkybox);

    public void AddTransparentCmd() =>
        Add(ref m_transparentCmd, TransparentBufferName, GrabTransparentId, RenderTargetFormat.RGB111110Float, CameraEvent.AfterForwardAlpha);

    public void RemoveTransparentCmd() => Remove(ref m_transparentCmd, CameraEvent.AfterForwardAlpha);

    private void Add(ref CommandBuffer? buffer, string name, int grabId, RenderTargetFormat format, CameraEvent evt)
    {
        // Without a live camera no buffer is made, so the field keeps its value.
        if (m_handle?.MainCamera is not { IsDestroyed: false } camera) return;
        // Catches a format the caller did not test, such as the transparent grab's packed float.
        if (!RenderTarget.SupportsFormat(format)) format = RenderTargetFormat.ARGB32;
        buffer = new CommandBuffer(name);
        // Negative sizes: the camera's own pixel size.
        buffer.GetTemporaryRT(grabId, -1, -1, 0, FilterMode.Bilinear, format);
        // Copies whatever target is bound at this event, so the event decides what the grab
        // contains.
        buffer.Blit(RenderTargetIdentifier.CurrentActive, grabId);
        // One id serves twice: as the name of the temporary target and as the global texture
        // shaders read.
        buffer.SetGlobalTexture(grabId, grabId);
        camera.AddCommandBuffer(evt, buffer);
    }

    private void Remove(ref CommandBuffer? buffer, CameraEvent evt)
    {
        if (buffer is null) return;
        // The event must match the one used in Add. With the camera gone only the buffer itself is
        // cleared and forgotten.
        if (m_handle?.MainCamera is { IsDestroyed: false } camera) camera.RemoveCommandBuffer(evt, buffer);
        buffer.Clear();
        buffer = null;
    }
}
