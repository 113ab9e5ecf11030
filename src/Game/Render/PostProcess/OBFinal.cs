/*
 * Outputs the finished image and maintains a depth copy, two jobs that run separately. The image
 * goes out in OnRenderHandle, which tries the host first and falls back to OutputWithoutHost when
 * TryOutputToHost returns false. The depth copy is a command buffer on the scene camera, built or
 * dropped by Update when outputDepth changes. DoEnable must run first, since both jobs reach the
 * camera, the host and the targets through the handle it stores.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The last pass: hands the image to the interface host (drawn into "ui_rt" through the mix material), or without
/// a host publishes it as the global texture "_ColorTex". It also keeps a single-channel copy of the depth as
/// "_DepthTex" while <see cref="outputDepth"/> is set.
/// </summary>
public sealed class OBFinal : IPostProcess
{
    private const string DepthCopyName = "_DepthTex";

    public bool outputColor = true;
    public bool outputDepth = true;
    public BoolHandle? OnVideoHandle;

    private bool lastOutputDepth = true;
    private PostProcessHandle? m_handle;
    private int m_colorTexId;
    private RenderTarget? depthTex;
    private CommandBuffer? m_depthCmd;

    public override void Init()
    {
        Title = "Final";
        Propertys = ["outputColor", "outputDepth", "colorTexName", "depthTexName"];
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        m_handle = handle;
        m_colorTexId = Shader.PropertyToID(PostProcessHandle.colorTexIDStr);
        // Makes the remembered flag differ, so the first Update after enabling builds the copy or
        // clears a leftover one.
        lastOutputDepth = !outputDepth;
    }

    public override void DoDisable() => DropDepthCopy();

    public override void Update()
    {
        if (outputDepth == lastOutputDepth) return;
        lastOutputDepth = outputDepth;
        // Dropping before building keeps at most one buffer on the camera and one depth target
        // alive.
        DropDepthCopy();
        if (outputDepth) BuildDepthCopy();
    }

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        // A handler that returns true takes over the frame: neither output runs, and the base call
        // is skipped as well.
        if (OnVideoHandle?.Invoke() == true || m_handle is null) return;
        if (!TryOutputToHost(source)) OutputWithoutHost(source);
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    /// <summary>A mesh over the camera's screen corners at <paramref name="distance"/>, two triangles.</summary>
    public static Mesh getMesh(Camera camera, float distance)
    {
        // Corners go bottom-left, top-left, top-right, bottom-right, and the UVs below follow the
        // same order. For a 1920 by 1080 camera the third corner is (1920, 1080) with UV (1, 1).
        // Each call makes a new mesh, which the caller owns.
        float w = camera.PixelWidth, h = camera.PixelHeight;
        var mesh = new Mesh("quad_ui");
        mesh.SetVertices([
            camera.ScreenToWorldPoint(new Vector3(0, 0, distance)),
            camera.ScreenToWorldPoint(new Vector3(0, h, distance)),
            camera.ScreenToWorldPoint(new Vector3(w, h, distance)),
            camera.ScreenToWorldPoint(new Vector3(w, 0, distance)),
        ]);
        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        return mesh;
    }

    /// <returns>False when there is no host or its target is gone, so the image is output as without one.</returns>
    private bool TryOutputToHost(RenderTarget source)
    {
        if (m_handle!.GetUITarget is not { } getTarget) return false;
        RenderTarget? target = null;
        var material = getTarget(ref target);
        // Checked before the material, so a dead target leads to the fallback even if the host
        // returned a material.
        if (!EngineObject.IsAlive(target)) return false;
        if (material is null)
        {
            // A live target without a material: the image is copied to the null destination, and
            // true keeps the fallback from drawing it again.
            Graphics.Blit(source, (RenderTarget?)null);
            return true;
        }
        Graphics.Blit(source, target, material, 0);
        // The global texture is the host's mixed target here, whereas OutputWithoutHost publishes
        // the bare source.
        if (outputColor) Shader.SetGlobalTexture(m_colorTexId, target);
        return true;
    }

    private void OutputWithoutHost(RenderTarget source)
    {
        if (outputColor) Shader.SetGlobalTexture(m_colorTexId, source);
        else Graphics.Blit(source, (RenderTarget?)null);
    }

    private void BuildDepthCopy()
    {
        var camera = m_handle?.MainCamera;
        if (m_handle?.DepthTex is not { } sceneDepth || !EngineObject.IsAlive(camera)) return;
        var size = m_handle.PostResolution;
        // Falls back to eight bits per pixel, which keeps only 256 depth levels, where
        // single-channel float is unsupported.
        var format = RenderTarget.SupportsFormat(RenderTargetFormat.RFloat) ? RenderTargetFormat.RFloat : RenderTargetFormat.R8;
        depthTex = new RenderTarget(Math.Max(1, size.width), Math.Max(1, size.height), 0, format, DepthCopyName)
        {
            ReadWrite = RenderTargetReadWrite.Linear,
        };
        m_depthCmd = new CommandBuffer("outputDepthCmd");
        m_depthCmd.Blit(sceneDepth, depthTex);
        m_depthCmd.SetGlobalTexture(DepthCopyName, depthTex);
        // Recorded once and replayed by the camera after its opaque geometry, so transparent
        // objects drawn later are not in the copy.
        camera!.AddCommandBuffer(CameraEvent.AfterForwardOpaque, m_depthCmd);
    }

    private void DropDepthCopy()
    {
        // Removal needs the same event and buffer instance as the add. The buffer leaves the
        // camera before its target is destroyed, so no render can write to a dead texture.
        if (m_depthCmd is not null && m_handle?.MainCamera is { IsDestroyed: false } camera)
            camera.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, m_depthCmd);
        m_depthCmd = null;
        EngineObject.DestroyImmediate(depthTex);
        depthTex = null;
    }
}
