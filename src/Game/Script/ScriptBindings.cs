using Engine.Assets;
using Engine.Input;
using Engine.Scene;
using Engine.Scripting;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Every class, enumeration and delegate type the scripts may reach, registered with the state in
/// dependency order (base classes before derived ones, declaring types before nested ones). Nothing else
/// is reachable from a script. Each subsystem adds its own lines here as its classes come to exist.
/// </summary>
public static class ScriptBindings
{
    public static void Bind(LuaRuntime state)
    {
        BindEngine(state);
        BindApplicationCore(state);
        BindResources(state);
        BindScriptBridge(state);
        BindInterface(state);
        BindPlatformBridge(state);
    }

    private static void BindEngine(LuaRuntime state)
    {
        state.RegisterClass<EngineObject>();
        state.RegisterClass<Node>();
        state.RegisterClass<Transform>();
        state.RegisterClass<Behaviour>();
        state.RegisterClass<Scene>();
        state.RegisterClass(typeof(SceneManager));
        state.RegisterEnum<LoadSceneMode>();
        state.RegisterClass<LoadSceneOperation>();
        state.RegisterClass<Routine>();
        state.RegisterClass(typeof(Time));
        state.RegisterClass(typeof(Application));
        state.RegisterClass(typeof(Screen));
        state.RegisterClass(typeof(Input));
        state.RegisterEnum<Key>();
        state.RegisterClass(typeof(PreferenceStore));
        state.RegisterClass<Asset>();
        state.RegisterClass<TextAsset>();
        state.RegisterClass<TextureAsset>();
        state.RegisterClass<SpriteAsset>();
        state.RegisterClass<AudioClipAsset>();
        state.RegisterClass<AssetBundle>();
        state.RegisterClass<AssetOperation>();
        state.RegisterClass<AssetReadRequest>();
        state.RegisterClass<BundleOpenRequest>();
        state.RegisterDelegate<Action>();
        state.RegisterDelegate<Action<bool>>();
        state.RegisterDelegate<Action<Scene, LoadSceneMode>>();
        state.RegisterDelegate<Func<bool>>();
    }

    private static void BindApplicationCore(LuaRuntime state)
    {
        state.RegisterClass(typeof(GameConfig));
        state.RegisterClass<GameData>();
        state.RegisterClass<ConfigData>();
        state.RegisterEnum<ReleaseType>();
        state.RegisterEnum<PlatformType>();
        state.RegisterEnum<QualitySettingLevel>();
        state.RegisterClass(typeof(PathHelper));
        state.RegisterClass(typeof(Debuger));
        state.RegisterEnum<Debuger.Level>();
        state.RegisterClass(typeof(CallbackDefine));
        state.RegisterDelegate<CallbackDefine.LoadHandler>();
        state.RegisterDelegate<CallbackDefine.ProgressHandler>();
        state.RegisterDelegate<CallbackDefine.DownloadProgressHandler>();
    }

    private static void BindResources(LuaRuntime state)
    {
        state.RegisterClass<SoundItem>();
    }

    private static void BindInterface(LuaRuntime state)
    {
        state.RegisterClass<TextEx>();
        state.RegisterClass<ImageEx>();
        state.RegisterClass<ImageEffect>();
    }

    private static void BindPlatformBridge(LuaRuntime state)
    {
        state.RegisterClass(typeof(SDKTraceDataHelper));
    }

    private static void BindScriptBridge(LuaRuntime state)
    {
        state.RegisterClass(typeof(LuaHelper));
        state.RegisterEnum<LuaEventDefine>();
        state.RegisterClass(typeof(LuaDebugTool));
        state.RegisterClass<LuaValueInfo>();
        state.RegisterClass<List<LuaValueInfo>>("List_LuaValueInfo");
    }
}
