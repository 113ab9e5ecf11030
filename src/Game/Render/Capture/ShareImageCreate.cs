using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Pictures a dedicated camera at the end of a frame into a target of the requested size and writes it as a PNG
/// file for the share feature. The file must lie in the data folder (the cache is under it); it is written to a
/// temporary file and renamed over the target. The callback hears 1 once the file is written, 0 when no picture
/// can be taken or written.
/// </summary>
public sealed class ShareImageCreate : Behaviour
{
    public static ShareImageCreate? Instance;

    public Camera? m_camera;
    private int m_sizeX;
    private int m_sizeY;
    private string m_path = "";
    private Action<float>? m_callback;
    private RenderTarget? m_rt;

    public RenderTarget? Target => m_rt;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
    }

    protected override void OnDestroy()
    {
        RenderTargetPool.ReleaseTemporary(m_rt);
        m_rt = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Create(int sizeX, int sizeY, string path, Action<float>? callback)
    {
        if (!EngineObject.IsAlive(m_camera))
        {
            callback?.Invoke(0f);
            return;
        }
        string? refusal = Refusal(sizeX, sizeY, path);
        if (refusal is not null)
        {
            EngineLog.Error($"Share image refused: {refusal}");
            callback?.Invoke(0f);
            return;
        }
        m_sizeX = sizeX;
        m_sizeY = sizeY;
        m_path = System.IO.Path.GetFullPath(path);
        m_callback = callback;
        if (m_rt is null || m_rt.IsDestroyed || m_rt.Width != sizeX || m_rt.Height != sizeY)
        {
            RenderTargetPool.ReleaseTemporary(m_rt);
            m_rt = RenderTargetPool.GetTemporary(sizeX, sizeY, 0, RenderTargetFormat.ARGB32, name: "ShareImage");
            m_camera!.TargetTexture = m_rt;
        }
        // A request not finished yet is replaced: its callback is never called.
        StopAllRoutines();
        StartRoutine(Picture());
    }

    private static string? Refusal(int sizeX, int sizeY, string path)
    {
        int largest = Graphics.Capabilities.MaxTextureSize;
        if (sizeX <= 0 || sizeY <= 0 || sizeX > largest || sizeY > largest)
            return $"size {sizeX} x {sizeY} is outside 1 .. {largest}.";
        if (string.IsNullOrEmpty(path) || !PathConfinement.IsConfined(path, PathConfinement.WritableRoots))
            return $"the path \"{path}\" is not inside the data folder.";
        return null;
    }

    private IEnumerator Picture()
    {
        yield return WaitForEndOfFrame.Instance;
        int width = m_sizeX, height = m_sizeY;
        string path = m_path;
        float result = 0f;
        Texture2D? image = null;
        try
        {
            m_camera!.Render();
            image = new Texture2D(width, height, TextureFormat.RGB24, false, "ShareImage");
            image.ReadPixels(m_rt!, 0, 0, width, height);
            string? folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, image.EncodeToPng());
            result = 1f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error($"Share image \"{path}\" could not be written: {e.Message}");
        }
        finally
        {
            EngineObject.DestroyImmediate(image);
        }
        var callback = m_callback;
        m_callback = null;
        callback?.Invoke(result);
    }

    internal static void ResetStatics() => Instance = null;
}
