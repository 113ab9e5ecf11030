namespace Veltrane.GameFramework;

/// <summary>The one reset path of the post-processing statics, for a fresh engine.</summary>
internal static class PostProcessStatics
{
    public static void Reset()
    {
        PostProcessHandle.ResetStatics();
        PostProcessManagerHost.ResetStatics();
        OBFinalRT.Reset();
        OBRenderTextureManager.Reset();
    }
}
