using Engine;
using Engine.Scene;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// Owns the one Lua state of the process: creates it and opens the native libraries when the modules
/// initialise, binds the script-visible classes, loads the four script bundles when the game starts,
/// runs "main" and its global function <c>main</c>, keeps the looper running, and tears it all down
/// when the modules uninitialise.
/// </summary>
public class LuaModule : ModuleBase<LuaModule>
{
    public const string LUA_MAIN = "main";

    /// <summary>Base names of the script bundles by slot; the first two are patches, loaded only when present.</summary>
    public static readonly string[] ScriptBundleNames = ["vexapatch", "luapatch", "vexaout", "luapackage"];

    private LuaRuntime? m_LuaState;
    private LuaLoader? m_loader;
    private ScriptLooper? m_Loop;
    private bool m_bIsLuaMainStart;

    /// <summary>Where the bundles come from; the asset and load modules unless replaced (tests, tools).</summary>
    public IScriptBundleSource BundleSource { get; set; } = new LoadModuleBundleSource();

    /// <summary>The live state, or null (a disposed state counts as absent).</summary>
    public LuaRuntime? LuaState => m_LuaState is { IsDisposed: false } state ? state : null;

    public bool IsLuaMainStart => m_bIsLuaMainStart;

    public override void Init()
    {
        StopLuaState();
        m_bInit = false;
        m_loader = new LuaLoader { beZip = ConfigData.Instance.LuaAssetBundleMode };
        m_LuaState = new LuaRuntime { FileSource = m_loader };
        OpenLibs();
        // The stack emptied down to the slot the runtime keeps its traceback handler in.
        m_LuaState.State.SetTop(1);
        ScriptBindings.Bind(m_LuaState);
        m_bInit = true;
    }

    public override void StartGame()
    {
        if (m_loader == null || LuaState == null)
            return;
        if (m_loader.beZip)
        {
            if (BundleSource.CanLoad)
                LoadScriptBundles();
            else
                EngineLog.Warning("script bundles cannot be loaded by this build: the scripts do not start");
            return;
        }
        m_loader.AddSearchPath(LuaConst.luaDir);
        m_loader.AddSearchPath(LuaConst.vexaDir);
        StartLua();
    }

    public override void UnInit()
    {
        m_bIsLuaMainStart = false;
        StopLuaState();
        LuaEventMgr.Instance.RemoveAllListeners();
    }

    /// <summary>Opens the native script libraries into the new state.</summary>
    public virtual void OpenLibs()
    {
        LuaRuntime state = m_LuaState!;
        OpenNativeLibraries(state);
        if (LuaConst.openLuaDebugger && ConfigData.Instance.IsDeveloper)
            OpenDebugger(state, "localhost");
    }

    /// <summary>The native script libraries the game's state has, opened into <paramref name="state"/>.</summary>
    public static void OpenNativeLibraries(LuaRuntime state)
    {
        ProtobufLibrary.Open(state);
        StructLibrary.Open(state);
        state.OpenNativeModule("lpeg", "lpeg");
        if (LuaConst.openLuaSocket)
            OpenLuaSocket(state);
        state.OpenNativeModule("cjson", "cjson");
        state.OpenNativeModule("cjson.safe", "cjson");
        CjsonIntegers.Install(state);
        SprotoLibrary.Open(state);
        EmptyLibrary.Open(state, "crypt");
        state.OpenNativeModule("bit32", "bit32");
        SqliteLibrary.Open(state);
        MsgPackLibrary.Open(state);
        EmptyLibrary.Open(state, "mathS");
    }

    /// <summary>Kilobytes in use by the Lua state once <c>main</c> has been called, else 0.</summary>
    public int LuaGC() => m_bIsLuaMainStart && LuaState is { } state ? state.MemoryKilobytes : 0;

    public int LuaGCCollect() => LuaState?.CollectGarbage() ?? 0;

    private static void OpenLuaSocket(LuaRuntime state)
    {
        state.PreloadNativeModule("socket.core", "socket/core");
        state.PreloadNativeModule("mime.core", "mime/core");
    }

    // The remote debugger of development builds: only when its folder exists in the data folder.
    private void OpenDebugger(LuaRuntime state, string address)
    {
        if (!Directory.Exists(LuaConst.zbsDir))
            return;
        if (!LuaConst.openLuaSocket)
            OpenLuaSocket(state);
        m_loader!.AddSearchPath(LuaConst.zbsDir);
        state.SetGlobal("DebugServerIp", address);
    }

    private void LoadScriptBundles()
    {
        LuaLoader loader = m_loader!;
        loader.Init();
        LuaArchType arch = ConfigData.Instance.LuaArch;
        for (int slot = 0; slot < LuaLoader.SlotCount; slot++)
        {
            string name = FileHelper.ConvertArchName(arch, ScriptBundleNames[slot]);
            if (slot < 2 && !BundleSource.IsPatchExist(name))
            {
                Settle(loader, slot, null);
                continue;
            }
            int target = slot;
            BundleSource.LoadBundle(name, delivered => Settle(loader, target, delivered), async: true);
        }
    }

    // Callbacks may come in any order, also inside the requests; the one that settles the last slot starts the scripts.
    private void Settle(LuaLoader loader, int slot, object? delivered)
    {
        if (loader != m_loader || loader.IsInitFinish())
            return;
        loader.AddLuaBundle(delivered as IScriptBundle, slot);
        if (loader.IsInitFinish())
            StartLua();
    }

    private void StartLua()
    {
        LuaRuntime? state = LuaState;
        if (state == null)
            return;
        try
        {
            state.Start();
        }
        catch (LuaScriptException e)
        {
            Debuger.LogError("script base start failed: " + e.Message);
        }
        StartLooper(state);
        try
        {
            state.DoFile(LUA_MAIN);
            using LuaFunction? main = state.GetGlobalFunction(LUA_MAIN);
            if (main == null)
                Debuger.LogError($"the script file \"{LUA_MAIN}\" defines no global function {LUA_MAIN}");
            else
                main.Call();
        }
        catch (LuaScriptException e)
        {
            Debuger.LogError("script main failed: " + e.Message);
        }
        m_bIsLuaMainStart = true;
    }

    private void StopLuaState()
    {
        if (LuaState is not { } state)
            return;
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.LUA_STOP);
        LuaEventMgr.Instance.RemoveAllListeners();
        m_loader?.Dispose();
        state.Dispose();
        if (EngineObject.IsAlive(m_Loop))
        {
            m_Loop!.Runtime = null;
            m_Loop.Enabled = false;
        }
    }

    private void StartLooper(LuaRuntime state)
    {
        if (!EngineObject.IsAlive(m_Loop))
        {
            if (GameMain.Instance is not { } main || !EngineObject.IsAlive(main))
            {
                EngineLog.Warning("no entry behaviour: the script beats do not run");
                return;
            }
            m_Loop = main.Node.AddBehaviour<ScriptLooper>();
        }
        m_Loop!.Runtime = state;
        m_Loop.Enabled = true;
    }
}
