using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// On the interface camera's node: the interface camera draws into "ui_rt", over the scene image the final pass
/// copied there, and the composite goes to the screen after the interface camera rendered.
/// </summary>
public sealed class PostProcessManagerHost : Behaviour, ICameraCallbacks
{
    public const string UseLinearKeyword = "USE_LINEAR";
    public const string UITargetName = "ui_rt";
    private const string MixShaderFile = "Post/OBFinal.shader";
    private const string MixShaderName = "OB/PostProcess/OBFinal";

    public static PostProcessManagerHost? host;

    public PostProcessManager? Instance;
    public bool UseLinear = true;
    private bool useLinear;
    private Camera? uiCamera;
    private Material? mixMaterial;
    private RenderTarget? uiRT;

    public Camera? UICamera => uiCamera ??= GetBehaviour<Camera>();

    /// <summary>The interface target while the host is enabled.</summary>
    public RenderTarget? UITarget => uiRT;

    /// <summary>Links a chain to the live host (enable) or unlinks it; null without a live host.</summary>
    public static GetUITargetHandle? SetMgr(PostProcessManager instance, bool enable)
    {
        if (host is not { IsDestroyed: false } live) return null;
        if (enable)
        {
            live.SetCurrent(instance);
            live.Instance?.DoEnable();
        }
        else
        {
            live.Instance?.DoDisable();
            live.Instance = null;
        }
        return live.GetTarget;
    }

    public Material? GetTarget(ref RenderTarget? target)
    {
        if (EngineObject.IsAlive(UICamera)) target = uiRT;
        return UseLinear ? mixMaterial : null;
    }

    private void SetCurrent(PostProcessManager? instance)
    {
        if (instance is not null) Instance = instance;
    }

    protected override void Awake()
    {
        host = this;
        if (Graphics.Capabilities.SupportsImageEffects
            && PostProcessHandle.LoadShader(MixShaderFile, MixShaderName) is { IsSupported: true } shader)
            mixMaterial = new Material(shader, "OBFinalMix");
        useLinear = !UseLinear;
    }

    protected override void OnEnable()
    {
        ApplyKeyword();
        DestroyTarget();
        var camera = UICamera!;
        uiRT = new RenderTarget(Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight), 24, RenderTargetFormat.ARGB32, UITargetName)
        {
            ReadWrite = RenderTargetReadWrite.Linear,
        };
        camera.TargetTexture = uiRT;
        // The scene image is already in the target when the interface draws: keep it, clear depth only.
        camera.ClearFlags = CameraClearFlags.Depth;
    }

    protected override void Update() => ApplyKeyword();

    protected override void OnDisable()
    {
        DestroyTarget();
        if (EngineObject.IsAlive(UICamera)) UICamera!.TargetTexture = null;
    }

    protected override void OnDestroy() => EngineObject.DestroyImmediate(mixMaterial);

    void ICameraCallbacks.OnPreCull()
    {
    }

    void ICameraCallbacks.OnPreRender()
    {
    }

    void ICameraCallbacks.OnPostRender()
    {
        if (!EngineObject.IsAlive(uiRT)) return;
        Graphics.Blit(uiRT!, (RenderTarget?)null);
        OBFinalRT.Instance.finalRT = uiRT;
    }

    private void ApplyKeyword()
    {
        if (UseLinear == useLinear) return;
        useLinear = UseLinear;
        if (useLinear) Shader.EnableKeyword(UseLinearKeyword);
        else Shader.DisableKeyword(UseLinearKeyword);
    }

    private void DestroyTarget()
    {
        EngineObject.DestroyImmediate(uiRT);
        uiRT = null;
    }

    internal static void ResetStatics() => host = null;
}
