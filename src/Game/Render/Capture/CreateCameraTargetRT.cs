/*
 * Rents a pooled render target in Awake, makes the camera draw into it and returns it to the pool
 * in OnDestroy; size, depth and format are read only in Awake, so later edits don't alter the
 * target.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Gives a camera an off-screen target of a fixed size when the behaviour is created.</summary>
public sealed class CreateCameraTargetRT : Behaviour
{
    public enum Depth_Type
    {
        Depth0 = 0,
        Depth16 = 16,
        Depth24 = 24,
    }

    public Camera? m_camera;
    public int m_width = 640;
    public int m_height = 1390;
    public Depth_Type m_depth = Depth_Type.Depth0;
    public RenderTargetFormat m_format = RenderTargetFormat.ARGB32;
    private RenderTarget? m_rt;

    public RenderTarget? Target => m_rt;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_camera)) m_camera = GetBehaviour<Camera>();
        // Without a camera nothing is rented and Target stays null.
        if (m_rt is not null || m_camera is null) return;
        // A width or height of 0 or less becomes 1; the depth enum's number is passed on
        // unchanged, so Depth24 gives 24.
        m_rt = RenderTargetPool.GetTemporary(Math.Max(1, m_width), Math.Max(1, m_height), (int)m_depth, m_format, name: "CameraTargetRT");
        m_camera.TargetTexture = m_rt;
    }

    protected override void OnDestroy()
    {
        RenderTargetPool.ReleaseTemporary(m_rt);
        // Keeps Target from exposing a texture the pool may lend again.
        m_rt = null;
    }
}
