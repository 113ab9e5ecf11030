namespace Veltrane.GameFramework;

/// <summary>The one reset path of the statics of the screen effects, for a fresh engine.</summary>
internal static class ScreenEffectStatics
{
    public static void Reset()
    {
        PostProcessHandle.ResetStatics();
        PostProcessManagerHost.ResetStatics();
        OBFinalRT.Reset();
        OBRenderTextureManager.Reset();
        ShareImageCreate.ResetStatics();
        UICaptureBlur.ResetStatics();
        OBRenderMgr.ResetStatics();
    }
}
