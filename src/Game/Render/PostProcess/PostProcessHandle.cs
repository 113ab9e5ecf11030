using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The post-processing chain on the scene camera's node. The camera draws colour into <see cref="ColorTex"/> and
/// depth into <see cref="DepthTex"/>; after it rendered, every switched-on pass reads one colour target and, when
/// it writes, the other (ping-pong), so the image of the moment is in <see cref="ColorTex"/> while
/// <see cref="imageCount"/> is even and in <see cref="DesTex"/> while it is odd.
/// </summary>
public class PostProcessHandle : Behaviour, ICameraCallbacks
{
    public enum RenderView
    {
        RunTimeView = 0,
        CheckView = 1,
    }

    public const string colorTexIDStr = "_ColorTex";
    public const string desTexIDStr = "_DesTex";
    public const string depthTexIDStr = "_DepthTexDOF";
    private const string CheckShaderFile = "Post/OBDepthCheck.shader";
    private const string CheckShaderName = "Hidden/PostProcess/OBPostCheck";

    public static float ResolutionScale = 1f;
    public static int DepthTexID;
    public static PostProcessHandle? Instance;

    public readonly List<IPostProcess?> EffectList = [];
    public bool Run;
    public GetUITargetHandle? GetUITarget;
    public RenderTarget? ColorTex;
    public RenderTarget? DesTex;
    public RenderTarget? DepthTex;
    public int imageCount;
    public RenderTargetFormat HDRFormat = RenderTargetFormat.Default;
    public bool isAlphaFormat;
    public RenderView RenderViewType = RenderView.RunTimeView;
    public Material? CheckMaterial;
    public ScreenChange? OnScreenChange;

    private Resolution m_postResolution;
    private Camera? m_mainCamera;

    // Set by a build: the next step enables or disables every pass by its switch of that moment, even one whose
    // switch was flipped back to its last value before the step (it would otherwise render without being enabled).
    private bool m_actOnEveryPass;

    public Camera? MainCamera => m_mainCamera ??= GetBehaviour<Camera>();

    /// <summary>The unscaled base size, taken from the screen once.</summary>
    public Resolution BaseResolution => m_postResolution;

    /// <summary>The targets' size: the base size times <see cref="ResolutionScale"/>, truncated.</summary>
    public Resolution PostResolution
    {
        get => m_postResolution with
        {
            width = (int)(m_postResolution.width * ResolutionScale),
            height = (int)(m_postResolution.height * ResolutionScale),
        };
        set
        {
            if (value.width == m_postResolution.width && value.height == m_postResolution.height) return;
            m_postResolution = value;
            ReSetBufferSize();
        }
    }

    /// <summary>
    /// A pass's shader: through the content's loader while the game runs (the entry behaviour exists), otherwise
    /// the engine's shader lookup by name.
    /// </summary>
    public static Shader? LoadShader(string shaderPath, string shaderName)
    {
        if (EngineObject.IsAlive(GameMain.Instance) && LoadModule.Instance is { } loader)
            return AssetGraphics.Shader(loader.GetShader(shaderPath, shaderName));
        return Shader.Find(shaderName);
    }

    public void Init()
    {
        if (m_postResolution.width == 0) m_postResolution = new Resolution(Screen.Width, Screen.Height);
        if (Screen.Width != m_postResolution.width) OnScreenChange?.Invoke(true, Screen.Width, Screen.Height);
        Instance = this;
    }

    /// <summary>Adds a pass of exactly kind <typeparamref name="T"/> with the given switch, unless one is listed.</summary>
    public void AddEffect<T>(bool enable) where T : IPostProcess, new()
    {
        if (GetEffectListPost<T>() is not null) return;
        var effect = new T();
        effect.Init();
        effect.Enable = enable;
        EffectList.Add(effect);
    }

    /// <summary>The first listed pass of exactly that kind (a derived kind does not match), or null.</summary>
    public IPostProcess? GetEffectListPost(Type type) => EffectList.FirstOrDefault(p => p is not null && p.GetType() == type);

    public T? GetEffectListPost<T>() where T : IPostProcess => (T?)GetEffectListPost(typeof(T));

    /// <summary>Builds the targets and marks every pass so the next per-frame step enables or disables it.</summary>
    public void DoEnable()
    {
        ReSetBufferSize();
        foreach (var effect in EffectList)
            if (effect is not null) effect.LastEnable = !effect.Enable;
        m_actOnEveryPass = true;
        Run = true;
    }

    public void DoDisable()
    {
        foreach (var effect in EffectList)
        {
            if (effect is null) continue;
            effect.LastEnable = !effect.Enable;
            if (effect.Enable) effect.DoDisable();
        }
        RtInit(true);
        if (MainCamera is { } camera && EngineObject.IsAlive(camera)) camera.ResetTargetBuffers();
        Run = false;
    }

    public void ReSetBufferSize()
    {
        RtInit(true);
        RtInit(false);
        MainCamera!.SetTargetBuffers(ColorTex!, DepthTex!);
        DepthTexID = Shader.PropertyToID(depthTexIDStr);
        Shader.SetGlobalTexture(DepthTexID, DepthTex);
        foreach (var effect in EffectList)
            if (effect is { Enable: true }) effect.ReSize(m_postResolution);
    }

    public void RtInit(bool destory)
    {
        if (destory)
        {
            if (ColorTex is null) return;
            EngineObject.DestroyImmediate(ColorTex);
            EngineObject.DestroyImmediate(DesTex);
            EngineObject.DestroyImmediate(DepthTex);
            ColorTex = DesTex = DepthTex = null;
            return;
        }
        if (RenderTarget.SupportsFormat(RenderTargetFormat.RGB111110Float)) HDRFormat = RenderTargetFormat.RGB111110Float;
        if (isAlphaFormat || !RenderTarget.SupportsFormat(HDRFormat)) HDRFormat = RenderTargetFormat.ARGB32;
        var size = PostResolution;
        ColorTex = NewTarget(size, HDRFormat, colorTexIDStr);
        DesTex = NewTarget(size, HDRFormat, desTexIDStr);
        DepthTex = NewTarget(size, RenderTargetFormat.Depth, depthTexIDStr);
    }

    /// <summary>Runs every switched-on pass over the camera's image, in list order.</summary>
    public void renderALL()
    {
        imageCount = 0;
        if (ColorTex is null) return;
        if (RenderViewType == RenderView.CheckView)
        {
            CheckMaterial ??= LoadShader(CheckShaderFile, CheckShaderName) is { } shader ? new Material(shader) : null;
            if (CheckMaterial is not null) Graphics.Blit(ColorTex, DesTex, CheckMaterial, 0);
            return;
        }
        if (RenderViewType != RenderView.RunTimeView) return;
        var depth = DepthTex!;
        foreach (var effect in EffectList)
        {
            if (effect is not { Enable: true }) continue;
            bool even = imageCount % 2 == 0;
            var source = even ? ColorTex : DesTex!;
            var destination = even ? DesTex! : ColorTex;
            effect.OnRenderHandle(ref source, ref destination, ref depth, ref imageCount);
        }
    }

    /// <summary>The per-frame step: acts on switch changes, then updates the switched-on passes.</summary>
    protected override void Update()
    {
        if (!Run) return;
        foreach (var effect in EffectList)
        {
            if (effect is null) continue;
            if (m_actOnEveryPass || effect.Enable != effect.LastEnable)
            {
                if (effect.Enable)
                {
                    effect.DoEnable(this);
                    effect.ReSize(m_postResolution);
                }
                else
                {
                    effect.DoDisable();
                }
                effect.LastEnable = effect.Enable;
            }
            if (effect.Enable) effect.Update();
        }
        m_actOnEveryPass = false;
    }

    void ICameraCallbacks.OnPreCull()
    {
        if (!Run) return;
        foreach (var effect in EffectList)
            if (effect is { Enable: true }) effect.OnPreCull();
    }

    void ICameraCallbacks.OnPreRender()
    {
    }

    void ICameraCallbacks.OnPostRender()
    {
        if (Run) renderALL();
    }

    private static RenderTarget NewTarget(Resolution size, RenderTargetFormat format, string name) =>
        new(Math.Max(1, size.width), Math.Max(1, size.height), 0, format, name) { ReadWrite = RenderTargetReadWrite.Linear };

    internal static void ResetStatics()
    {
        ResolutionScale = 1f;
        DepthTexID = 0;
        Instance = null;
    }
}
