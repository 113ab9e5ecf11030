using System.Collections;
using Engine.Backend;
using Engine.Input;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// The entry behaviour: brings the application up, drives the module registry every frame, forwards the
/// platform's notices to the scripts and restarts the game back to the launch sequence on request. It also
/// hosts every frame routine of the framework.
/// </summary>
public sealed class GameMain : Behaviour
{
    public const float WaitTraceIntervalSeconds = 5f;

    /// <summary>The scene anchors and switches; set on the entry node before it becomes active.</summary>
    public GameData gameData = new();

    public bool isLaunching;

    private ModuleManager? m_moduleMgr;
    private Routine? m_initFramework;

    // Bumped by every launch, so a waiting routine of an abandoned launch can never start the game.
    private int m_launchGeneration;

    private static GameMain? s_instance;

    /// <summary>The entry behaviour of this engine run; null before it is made, after it is destroyed, and after the run ends.</summary>
    public static GameMain? Instance
    {
        get => s_instance is { } main && IsAlive(main) && SceneManager.IsCurrent(main.Node.Scene) ? main : null;
        private set => s_instance = value;
    }

    public void ReStartGame(bool force)
    {
        if (isLaunching && !force)
            return;
        isLaunching = true;
        m_launchGeneration++;
        StopRoutine(m_initFramework);
        m_initFramework = null;
        // The launch asks for the device's quality level again when it finishes.
        DeviceClient.CancelPending();
        // The frame is redrawn from a cleared target every frame, so nothing of the old screen survives the reload.
        Engine.Tween.Tweens.KillAll();
        LaunchLanguage.InitLanguage();
        TaskManager.Instance.Clean();
        UIModule.Instance?.ShowLaunchTransitionView(true);
        LaunchManager.Instance.LoadLaunch(() =>
        {
            UIModule.Instance?.ShowLaunchTransitionView(false);
            ModuleManager registry = Registry;
            registry.UnInit();
            registry.Init();
            LaunchManager.Instance.Launch(OnLaunchFinish);
        });
    }

    public void StartGame() => Registry.StartGame();

    /// <summary>Adds a behaviour of type <typeparamref name="T"/> to the entry node unless it already carries one.</summary>
    public void AddDebuger<T>(bool need) where T : Behaviour, new()
    {
        if (need && Node.GetBehaviour<T>() is null)
            Node.AddBehaviour<T>();
    }

    protected override void Awake()
    {
        Instance = this;
        GameLayers.NameAll();
        Application.TargetFrameRate = PreferenceStore.GetInt(PrefsKeyDefine.FPS, ConstDefine.FrameRate);
        if (gameData.NeverSleep)
            Screen.SleepTimeout = Screen.NeverSleep;
        AddDebuger<DebugManager>(true);
        Node.DontDestroyOnLoad(Node);
        Application.LowMemory += OnLowMemory;
        // The host's "restart the activity" is the game's own full restart on the desktop.
        Engine.Platform.HostUtils.RestartHandler = () => ReStartGame(true);
        // A first start asks the device service for the quality level (unless a test installed its own query).
        QualityHelper.DeviceQuery ??= DeviceClient.Query;
    }

    protected override void Start()
    {
        GameConfig.Init(gameData);
        HotFixConfig.Init(ConfigData.Instance.Release);
        TaskManager.Init(this);
        m_moduleMgr = ModuleManager.Instance;
        if (ConfigData.Instance.Release != ReleaseType.RELEASE)
            Node.AddBehaviour<DebugOptionsPanel>().Show(DebugOptions.Current);
        isLaunching = true;
        m_launchGeneration++;
        LaunchManager.Instance.LoadLaunch(() =>
        {
            Registry.Init();
            LaunchLanguage.InitLanguage();
            LaunchManager.Instance.Launch(OnLaunchFinish);
        });
    }

    protected override void Update()
    {
        if (m_moduleMgr is null)
            return;
        if (isLaunching)
        {
            m_moduleMgr.UpdateInLaunch();
            return;
        }
        m_moduleMgr.Update();
        if (Input.GetKeyDown(Key.Escape))
            RaiseScriptEvent(LuaEventDefine.ESCAPE);
    }

    protected override void OnApplicationFocus(bool focus) => RaiseScriptEvent(LuaEventDefine.APPLICATION_FOCUS, focus);

    protected override void OnApplicationPause(bool pause) => RaiseScriptEvent(LuaEventDefine.APPLICATION_PAUSE, pause);

    protected override void OnApplicationQuit()
    {
        Engine.EngineLog.Info("application quit: shutting the modules down");
        RaiseScriptEvent(LuaEventDefine.APPLICATION_QUIT);
        m_moduleMgr?.ShutDown();
    }

    protected override void OnDestroy()
    {
        Application.LowMemory -= OnLowMemory;
        if (s_instance == this)
            s_instance = null;
    }


    private ModuleManager Registry => m_moduleMgr ??= ModuleManager.Instance;

    private void OnLowMemory()
    {
        RaiseScriptEvent(LuaEventDefine.LOW_MEMORY);
        m_moduleMgr?.LowMemory();
    }

    internal void OnLaunchFinish(bool isNeedReload)
    {
        if (isNeedReload)
        {
            Engine.EngineLog.Info("the content changed: the content modules read their indexes again");
            // Re-initialising the load module closes every bundle. The instance pool gives its templates back
            // first, so none of them outlives its bundle, and reads the new content's substitutes afterwards.
            ResourceModule.Instance?.Clear(true);
            Registry.InitAgain(AssetModule.Instance, LoadModule.Instance, ResourceModule.Instance, AtlasModule.Instance, SoundModule.Instance);
            Registry.ApplyGameSetting();
        }
        // It stays until the scripts close it.
        UIModule.Instance?.ShowLaunchTransitionView(true);
        LaunchManager.Instance.Reset();
        isLaunching = false;
        m_initFramework = StartRoutine(InitFramework(m_launchGeneration));
        QualityHelper.InitQuality();
    }

    private IEnumerator InitFramework(int generation)
    {
        yield return null;
        float lastTime = Time.RealtimeSinceStartup;
        int count = 0;
        while (generation == m_launchGeneration)
        {
            if (Registry.IsAllInit(out string? pending))
            {
                StartGame();
                yield break;
            }
            float now = Time.RealtimeSinceStartup;
            if (now - lastTime > WaitTraceIntervalSeconds)
            {
                lastTime = now;
                float waited = WaitTraceIntervalSeconds * (count + 1);
                Debuger.LogWarning($"Still waiting for module {pending} after {waited} s", this);
                SDKTraceDataHelper.TraceData_WaitModuleInit(pending!, waited);
                count++;
            }
            yield return null;
        }
    }

    private static void RaiseScriptEvent(LuaEventDefine id, params object?[] args)
    {
        try
        {
            LuaEventMgr.Instance.CallFunc(id, args);
        }
        catch (Exception e)
        {
            Debuger.LogException(e, $"script event {id}");
        }
    }
}
