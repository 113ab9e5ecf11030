using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

public sealed class ScriptBindingsTests : IDisposable
{
    // The framework's own script-visible classes, by subsystem; nested records by their own name.
    private static readonly string[] s_frameworkClasses =
    [
        "GameConfig", "GameData", "ConfigData", "ReleaseType", "PlatformType", "QualitySettingLevel", "Debuger", "PathHelper",
        "SoundItem",
        "LuaHelper", "LuaEventDefine", "LuaDebugTool", "LuaValueInfo",
        "HotFixConfig",
        "ChatProxy", "QLXMessage", "HistoryMessage", "TranslatedMessage",
        "MapController", "WorldCameraFollow", "WorldCameraSizeFollow", "WorldUIFollow", "UIStorySections", "BeautyInteractive",
        "WeakGuideListener", "LookAtController", "FieldGridConfig", "GridData", "MonsterConfig", "MonsterTeam", "MonsterData",
        "LineConfig", "LineData", "NPCEntity", "NPCData", "PathData", "PathPoint", "SummonTeam", "SummonActor",
        "PhysicsPingpongMove", "RecycleType", "ColliderTrigger", "DontSleep",
        "QualityManager", "ImageSequence", "UICaptureBlur", "SimpleSpriteAnimation", "AnimBase", "AnimSprite",
        "World2DSpriteFrameAnimatior", "SpriteFrameFxTarget", "RenderPathLine", "FogHole", "RenderObject",
        "UIHelper", "ImagePolygonClick", "ButtonLong", "UIFlipText", "UIHierarchy", "ItemInfo", "EffectItemInfo",
        "EventTriggerListener", "EventsScrollView", "Typewriter", "UILine", "InteractiveSlide", "ClickInteractive",
        "UnfoldScrollView", "UITabController", "UITab", "UITabButtonGroup", "UICrossGalleryScrollItem", "UICrossGalleryScroll",
        "UIColorGroup", "UICanvasMesh", "UIGalleryScrollItem", "UIGalleryScroll", "UIEventBase", "ClickListener",
        "ClickListener2D", "ClickListenerOnlyClick", "TouchListener", "TextEx", "ImageEx", "ButtonEx", "ImageEffect",
        "EmptyRaycast", "InputFieldEx", "ToggleGroupEx", "ImageSprite", "Gradient", "ExTween", "MatrixTween",
        "MatrixTweenManager", "TweenInterface",
        "NativeHelper", "SDKHelper", "SDKTraceDataHelper", "OrbiskAccountDelegate", "OrbiskSdkDelegate", "OrbiskSurveyDelegate",
        "OrbiskPaymentDelegate", "VTFacebookDelegate", "SDKEvent", "VTSdk", "VTAccount", "VTHelpshift", "VTSdkUtils", "VTPayment",
        "VTSurvey", "VTAdjust", "VTFacebook", "VTThinkingGame", "VTAppRate", "VTGoogleAnalytics", "VTError", "VTPaymentError",
        "VTSession", "VTAccountType", "VTUserTraceType", "VTProduct", "VTSubscriptProduct", "VTSocialInfo",
    ];

    private readonly LuaRuntime m_state = new();

    public ScriptBindingsTests() => ScriptBindings.Bind(m_state);

    public void Dispose() => m_state.Dispose();

    public static TheoryData<string> ExistingClasses()
    {
        var data = new TheoryData<string>();
        foreach (Type type in typeof(ScriptBindings).Assembly.GetTypes())
            if (type.IsPublic || type.IsNestedPublic)
                if (s_frameworkClasses.Contains(type.Name, StringComparer.Ordinal) && !type.IsGenericType)
                    data.Add(ScriptPath(type));
        return data;
    }

    [Theory]
    [MemberData(nameof(ExistingClasses))]
    public void Every_named_class_that_exists_is_registered_under_its_name(string path)
    {
        var table = m_state.DoString($"return {path}") is [var first, ..] ? first : null;
        Type expected = typeof(ScriptBindings).Assembly.GetTypes().Single(t => ScriptPath(t) == path);
        Assert.Equal(expected, table as Type);
    }

    [Fact]
    public void The_hierarchy_hands_its_item_records_to_scripts()
    {
        var r = m_state.DoString("""
            local item = UIHierarchy.ItemInfo.New()
            item.name = "title"
            local effect = UIHierarchy.EffectItemInfo.New()
            effect.name = "glow"
            local list = List_ItemInfo.New()
            list:Add(item)
            return list.Count, list[0].name, effect.name, effect.parent
            """);
        Assert.Equal([1.0, "title", "glow", null], r);
    }

    private static string ScriptPath(Type type) => type.DeclaringType is { } outer ? ScriptPath(outer) + "." + type.Name : type.Name;
}
