using Engine;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The ordered registry of modules: initialises, starts, ticks and shuts them down in registration order, holds the
/// scripts' per-frame functions and throttles cache clearing on low memory. Main thread only. One module's failure
/// is logged and the registry goes on with the next module.
/// </summary>
public sealed class ModuleManager
{
    public const string MissingModuleMessage = "[Module获取失败] {0}: 未被注册.";

    private static ModuleManager? m_Instance;

    private readonly List<IModuleBase> m_Modules = new();
    private Action<float, float>? m_luaUpdate;
    private Action? m_luaLateUpdate;
    private bool m_bIsRunning;
    private bool m_bIsInit;
    private float m_lastClearTime;

    private ModuleManager(Func<IEnumerable<IModuleBase>>? createModules)
    {
        // Published before any module exists, so a module constructor that reaches the registry finds this one.
        m_Instance = this;
        if (createModules is null)
            RegisterFixedModules();
        else
            m_Modules.AddRange(createModules());
    }

    public static ModuleManager Instance => m_Instance ?? new ModuleManager(null);

    public IReadOnlyList<IModuleBase> Modules => m_Modules;

    public bool IsRunning => m_bIsRunning;

    public bool IsInitialised => m_bIsInit;

    public IModuleBase? Get(string name)
    {
        foreach (IModuleBase module in m_Modules)
        {
            if (string.Equals(module.GetName(), name, StringComparison.Ordinal))
                return module;
        }
        EngineLog.Error(string.Format(MissingModuleMessage, name));
        return null;
    }

    public T? Get<T>() where T : class => Get(typeof(T).FullName!) as T;

    public void Init()
    {
        if (m_bIsInit)
            return;
        ForEach("Init", m => m.Init(), logEach: "module init");
        ApplyGameSetting();
    }

    /// <summary>Initialises <paramref name="modules"/> once more (the content changed), each logged as at start-up; one that fails is logged and the next goes on.</summary>
    public void InitAgain(params IModuleBase?[] modules)
    {
        foreach (IModuleBase? module in modules)
        {
            if (module is not null)
                CallModule(module, "Init", m => m.Init(), "module init");
        }
    }

    /// <summary>Applies the network time-outs of the game settings.</summary>
    public void ApplyGameSetting()
    {
        GameSettingData settings = GameSettingData.Instance;
        Engine.Web.HttpStreamRequest.ConnectTimeout = TimeSpan.FromSeconds(settings.HttpConnectTimeout);
        FileDownloaderWork.TimeOut = settings.HttpDownloadTimeout;
        FileDownloaderWork.IdleTimeOut = settings.HttpDownloadTimeout;
    }

    /// <summary>True when every module reports itself initialised; otherwise names the first that does not.</summary>
    public bool IsAllInit(out string? unInitName)
    {
        foreach (IModuleBase module in m_Modules)
        {
            bool ready;
            try
            {
                ready = module.IsInit();
            }
            catch (Exception e)
            {
                Debuger.LogException(e, $"{module.GetName()}.IsInit");
                ready = false;
            }
            if (!ready)
            {
                unInitName = module.GetName();
                return false;
            }
        }
        m_bIsInit = true;
        unInitName = null;
        return true;
    }

    public void StartGame()
    {
        m_bIsRunning = true;
        ForEach("StartGame", m => m.StartGame(), logEach: "module start");
    }

    public void Update()
    {
        if (!m_bIsInit)
            return;
        float dt = Time.DeltaTime;
        ForEach("Update", m => m.Update(dt));
        if (m_bIsRunning && m_luaUpdate is not null)
            Call("script update", () => m_luaUpdate(dt, Time.UnscaledDeltaTime));
    }

    public void UpdateInLaunch()
    {
        float dt = Time.DeltaTime;
        ForEach("UpdateInLaunch", m => m.UpdateInLaunch(dt));
    }

    public void RegisterUpdate(Action<float, float>? update) => m_luaUpdate = update;

    public void RegisterLateUpdate(Action? lateUpdate) => m_luaLateUpdate = lateUpdate;

    public void LateUpdate()
    {
        if (m_luaLateUpdate is not null)
            Call("script late update", m_luaLateUpdate);
    }

    /// <summary>Clears the instance pool and load caches, at most once a second, once every module is initialised.</summary>
    public void LowMemory()
    {
        if (!m_bIsInit)
            return;
        float now = Time.RealtimeSinceStartup;
        if (now - m_lastClearTime < 1f)
            return;
        m_lastClearTime = now;
        LowMemoryClearing?.Invoke();
    }

    public void UnInit()
    {
        m_bIsRunning = false;
        m_bIsInit = false;
        m_luaUpdate = null;
        m_luaLateUpdate = null;
        ForEach("UnInit", m => m.UnInit());
    }

    public void ShutDown()
    {
        ForEachReversed("UnInit", m => m.UnInit());
        ForEachReversed("Dispose", m => m.Dispose());
        m_Modules.Clear();
    }

    /// <summary>What a low-memory clearing does; the instance pool and the load module hook in here.</summary>
    internal static event Action? LowMemoryClearing;

    /// <summary>Replaces the registry with one holding <paramref name="modules"/> (tests drive the lifecycle with fakes).</summary>
    internal static ModuleManager CreateForTests(params IModuleBase[] modules) => new(() => modules);

    /// <summary>Forgets the registry; the next <see cref="Instance"/> builds a new one.</summary>
    internal static void Reset()
    {
        m_Instance = null;
        LowMemoryClearing = null;
    }

    private void RegisterFixedModules()
    {
        if (GameConfig.gameData?.SDKEnable ?? true)
            Add<SDKModule>();
        Add<SaveBytesToFileModule>();
        Add<AssetModule>();
        Add<LoadModule>();
        Add<ResourceModule>();
        Add<LuaModule>();
        Add<AtlasModule>();
        Add<SoundModule>();
        Add<UIModule>();
        Add<RenderAnimModule>();
        Add<NativeManager>();
        Add<ChatModule>();
        Add<LocalNotificationModule>();
    }

    private void Add<T>() where T : IModuleBase, new()
    {
        try
        {
            m_Modules.Add(new T());
        }
        catch (Exception e)
        {
            Debuger.LogException(e, $"creating module {typeof(T).FullName}");
        }
    }

    private void ForEach(string operation, Action<IModuleBase> call, string? logEach = null)
    {
        // Modules can restart the game from inside a call, which changes no list here; a snapshot keeps the walk safe anyway.
        foreach (IModuleBase module in m_Modules.ToArray())
            CallModule(module, operation, call, logEach);
    }

    private void ForEachReversed(string operation, Action<IModuleBase> call)
    {
        IModuleBase[] modules = m_Modules.ToArray();
        for (int i = modules.Length - 1; i >= 0; i--)
            CallModule(modules[i], operation, call, null);
    }

    private static void CallModule(IModuleBase module, string operation, Action<IModuleBase> call, string? logEach)
    {
        try
        {
            call(module);
            if (logEach is not null)
                EngineLog.Info($"{logEach}: {module.GetName()}");
        }
        catch (Exception e)
        {
            Debuger.LogException(e, $"{module.GetName()}.{operation}");
        }
    }

    private static void Call(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debuger.LogException(e, what);
        }
    }
}
