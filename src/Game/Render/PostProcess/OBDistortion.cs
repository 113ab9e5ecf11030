using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Screen grabs for distortion shaders, made inside the scene camera's render: a reduced copy of the image after
/// the opaque geometry ("_GrabOpaque", while <see cref="distortionOpaque"/>) and one after the transparent geometry
/// ("_GrabTexture", while <see cref="distortionAlpha"/>), after which the registered renderers are drawn with
/// their own materials. It never writes the chain's image after the render.
/// </summary>
public sealed class OBDistortion : IPostProcess
{
    public const string OpaqueBufferName = "DistortionOpaqueCmd_RT";
    public const string AlphaBufferName = "DistortionAlphaCmd_RT";
    public const string RenderersBufferName = "DistortionCmd_Renders";
    private const string OpaqueGrabName = "_GrabOpaque";
    private const string AlphaGrabName = "_GrabTexture";

    public bool distortionOpaque;
    public float sampleOpaqueScale = 0.2f;
    public RenderTarget? distortionOpaqueTexture;
    public bool distortionAlpha = true;
    public float sampleAlphaScale = 0.3f;
    public RenderTarget? distortionAlphaTexture;

    private bool lastDistortionOpaque;
    private bool lastDistortionAlpha;
    private CommandBuffer? m_opaqueCmd;
    private CommandBuffer? m_alphaCmd;
    private CommandBuffer? m_renderersCmd;
    private List<Renderer>? m_renderList;
    private int m_grabOpaqueId;
    private int m_grabTextureId;
    private PostProcessHandle? m_handle;

    /// <summary>The registered renderers; null before the first registration.</summary>
    public IReadOnlyList<Renderer>? RenderList => m_renderList;

    public CommandBuffer? OpaqueBuffer => m_opaqueCmd;
    public CommandBuffer? AlphaBuffer => m_alphaCmd;
    public CommandBuffer? RenderersBuffer => m_renderersCmd;

    public override void Init()
    {
        Title = "Distortion";
        Propertys = ["distortionOpaque", "sampleOpaqueScale", "distortionOpaqueTexture", "distortionAlpha", "sampleAlphaScale", "distortionAlphaTexture"];
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        // The next update builds whatever is switched on.
        lastDistortionOpaque = !distortionOpaque;
        lastDistortionAlpha = !distortionAlpha;
        m_grabTextureId = Shader.PropertyToID(AlphaGrabName);
        m_grabOpaqueId = Shader.PropertyToID(OpaqueGrabName);
        m_handle = handle;
    }

    public override void Update()
    {
        if (distortionOpaque != lastDistortionOpaque)
        {
            lastDistortionOpaque = distortionOpaque;
            addDistortionOpaque(true);
            if (distortionOpaque) addDistortionOpaque(false);
        }
        if (distortionAlpha != lastDistortionAlpha)
        {
            lastDistortionAlpha = distortionAlpha;
            addDistortionApha(true);
            if (distortionAlpha) addDistortionApha(false);
        }
    }

    public override void DoDisable()
    {
        addDistortionOpaque(true);
        addDistortionApha(true);
    }

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
    }

    /// <summary>Builds (or with <paramref name="destory"/> drops) the grab after the opaque geometry.</summary>
    public void addDistortionOpaque(bool destory)
    {
        if (Camera() is not { } camera) return;
        if (destory)
        {
            Remove(camera, CameraEvent.AfterForwardOpaque, ref m_opaqueCmd);
            DestroyTarget(ref distortionOpaqueTexture);
            return;
        }
        distortionOpaqueTexture = GrabTarget(sampleOpaqueScale, OpaqueGrabName);
        m_opaqueCmd = GrabBuffer(OpaqueBufferName, distortionOpaqueTexture, m_grabOpaqueId);
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, m_opaqueCmd);
    }

    /// <summary>Builds (or with <paramref name="destory"/> drops) the grab after the transparent geometry and the renderers' buffer.</summary>
    public void addDistortionApha(bool destory)
    {
        if (Camera() is not { } camera) return;
        if (destory)
        {
            Remove(camera, CameraEvent.AfterForwardAlpha, ref m_alphaCmd);
            DestroyTarget(ref distortionAlphaTexture);
            m_renderersCmd?.Clear();
            Remove(camera, CameraEvent.AfterForwardAlpha, ref m_renderersCmd);
            m_renderList?.Clear();
            return;
        }
        distortionAlphaTexture = GrabTarget(sampleAlphaScale, AlphaGrabName);
        m_alphaCmd = GrabBuffer(AlphaBufferName, distortionAlphaTexture, m_grabTextureId);
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, m_alphaCmd);
        m_renderersCmd = new CommandBuffer(RenderersBufferName);
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, m_renderersCmd);
    }

    public void AddRenderer(Renderer renderer)
    {
        m_renderList ??= [];
        if (!m_renderList.Contains(renderer)) m_renderList.Add(renderer);
        if (m_alphaCmd is not null) DrawRenderList();
    }

    public void RemoveRenderer(Renderer renderer)
    {
        if (m_renderList is null) return;
        m_renderList.Remove(renderer);
        if (m_alphaCmd is not null) DrawRenderList();
    }

    /// <summary>Records the registered renderers that still exist and have a material, each with its own material's first pass.</summary>
    public void DrawRenderList()
    {
        if (m_renderersCmd is null || m_renderList is null) return;
        m_renderersCmd.Clear();
        // The grab before this buffer left its copy bound: the renderers draw over the camera's image.
        m_renderersCmd.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
        foreach (var renderer in m_renderList)
            if (EngineObject.IsAlive(renderer) && renderer.SharedMaterial is { } material)
                m_renderersCmd.DrawRenderer(renderer, material, 0, 0);
        EngineLog.Info($"Distortion renderers: {m_renderList.Count}");
    }

    private Camera? Camera() => m_handle?.MainCamera is { IsDestroyed: false } camera ? camera : null;

    private RenderTarget GrabTarget(float scale, string name)
    {
        var size = m_handle!.PostResolution;
        int width = Math.Max(1, (int)(size.width * scale)), height = Math.Max(1, (int)(size.height * scale));
        return new RenderTarget(width, height, 0, m_handle.HDRFormat, name) { ReadWrite = RenderTargetReadWrite.Linear };
    }

    private static CommandBuffer GrabBuffer(string name, RenderTarget grab, int globalId)
    {
        var buffer = new CommandBuffer(name);
        buffer.Blit(RenderTargetIdentifier.CurrentActive, grab);
        buffer.SetGlobalTexture(globalId, grab);
        return buffer;
    }

    private static void Remove(Camera camera, CameraEvent evt, ref CommandBuffer? buffer)
    {
        if (buffer is not null) camera.RemoveCommandBuffer(evt, buffer);
        buffer = null;
    }

    private static void DestroyTarget(ref RenderTarget? target)
    {
        EngineObject.DestroyImmediate(target);
        target = null;
    }
}
