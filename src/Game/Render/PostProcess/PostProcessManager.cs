using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The chain on the scene camera with its fixed pass list; built when enabled, torn down when disabled.</summary>
public sealed class PostProcessManager : PostProcessHandle
{
    private static PostProcessManager? Live => Instance is PostProcessManager { IsDestroyed: false } live ? live : null;

    public static IPostProcess? GetPostProcess(Type type) => Live?.GetEffectListPost(type);

    public static T? GetPostProcess<T>() where T : IPostProcess => Live?.GetEffectListPost<T>();

    /// <summary>The live chain's target size, or 0 by 0 without one.</summary>
    public static Resolution Resolution() => Live?.PostResolution ?? new Resolution(0, 0, 0);

    /// <summary>Stores the scale; a live chain is rebuilt at the new size and re-enables its passes at the next step.</summary>
    public static void SetResolutionScale(float scale)
    {
        ResolutionScale = scale;
        if (Live is not { } chain) return;
        chain.DoDisable();
        chain.DoEnable();
    }

    public static void ScreenChange(ScreenChange onChange, bool add, bool doIt)
    {
        if (Live is not { } chain)
        {
            onChange(false, Screen.Width, Screen.Height);
            return;
        }
        if (add) chain.OnScreenChange += onChange;
        else chain.OnScreenChange -= onChange;
        if (!doIt) return;
        var size = chain.PostResolution;
        onChange(true, size.width, size.height);
    }

    protected override void OnEnable()
    {
        Init();
        AddEffect<OBSSSS>(true);
        AddEffect<OBFXAA3>(true);
        AddEffect<OBBloom>(true);
        AddEffect<OBColorGrading>(false);
        AddEffect<OBGodRay>(false);
        AddEffect<OBDistortion>(false);
        AddEffect<OBRadialBlur>(false);
        AddEffect<OBDepthOfField>(false);
        AddEffect<OBToneMapping>(false);
        AddEffect<OBScreenWave>(false);
        AddEffect<OBFinal>(true);
        GetUITarget = PostProcessManagerHost.SetMgr(this, true);
        if (GetUITarget is null) DoEnable();
    }

    protected override void OnDisable()
    {
        GetUITarget = PostProcessManagerHost.SetMgr(this, false);
        if (GetUITarget is null) DoDisable();
    }
}
