/*
 * Checks what .NET code the bound Lua state offers to scripts, on a fresh runtime filled by
 * `ScriptBindings.Bind`. One theory uses reflection to pair listed class names with the types in
 * the bindings' assembly and looks each up from Lua by its dotted path. The facts run short
 * scripts over records, lists, enumerations, events and vectors, and one walks the registered
 * classes for member types that scripts could not handle.
 */
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// Names are compared with `Type.Name`, so an entry matches a nested type by its own name alone. An
/// entry without a matching public type adds no test case and does not fail.
/// </summary>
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
        "SingleTouchScrollView", "PinchableScrollView", "TabButtonInfo", "UIInternationUility", "UIReverse", "UIMirror",
        "NativeHelper", "SDKHelper", "SDKTraceDataHelper", "OrbiskAccountDelegate", "OrbiskSdkDelegate", "OrbiskSurveyDelegate",
        "OrbiskPaymentDelegate", "VTFacebookDelegate", "SDKEvent", "VTSdk", "VTAccount", "VTHelpshift", "VTSdkUtils", "VTPayment",
        "VTSurvey", "VTAdjust", "VTFacebook", "VTThinkingGame", "VTAppRate", "VTGoogleAnalytics", "VTError", "VTPaymentError",
        "VTSession", "VTAccountType", "VTUserTraceType", "VTProduct", "VTSubscriptProduct", "VTSocialInfo",
    ];

    // Authoring data that nothing reads at run time; their nested records share names with registered ones.
    private static readonly string[] s_authoringOnly = ["PathGridConfig", "PathManager", "PlotConfig", "PlotData"];

    private readonly LuaRuntime m_state = new();

    public ScriptBindingsTests() => ScriptBindings.Bind(m_state);

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Yields the script path of each public, non-generic type whose name is listed, leaving out
    /// authoring data. One listed name can give several cases when different classes nest a type of
    /// that name.
    /// </summary>
    public static TheoryData<string> ExistingClasses()
    {
        var data = new TheoryData<string>();
        foreach (Type type in typeof(ScriptBindings).Assembly.GetTypes())
            if (type.IsPublic || type.IsNestedPublic)
                if (s_frameworkClasses.Contains(type.Name, StringComparer.Ordinal) && !type.IsGenericType && !IsAuthoringOnly(type))
                    data.Add(ScriptPath(type));
        return data;
    }

    [Theory]
    [MemberData(nameof(ExistingClasses))]
    public void Every_named_class_that_exists_is_registered_under_its_name(string path)
    {
        // A registered class comes back from Lua as its .NET Type. An unknown global gives nil,
        // which fails the comparison below; a path below an unknown global raises an error
        // instead.
        var table = m_state.DoString($"return {path}") is [var first, ..] ? first : null;
        // The path leaves out the namespace, so Single also demands that no two types in the
        // assembly share one path.
        Type expected = typeof(ScriptBindings).Assembly.GetTypes().Single(t => ScriptPath(t) == path);
        Assert.Equal(expected, table as Type);
    }

    [Fact]
    public void Authoring_only_data_is_out_of_the_scripts_reach()
    {
        // An undefined global reads as nil in Lua, so a single null is the sign that the name was
        // not registered.
        Assert.All(s_authoringOnly, name => Assert.Equal([null], m_state.DoString($"return {name}")));
        // Excluding an authoring class must not take away a record of the same name nested
        // elsewhere, so two such records are looked up through their other owners.
        Assert.Equal([true, true], m_state.DoString("return PathData.PathPoint ~= nil, FormationData.SummonActor ~= nil"));
    }

    [Fact]
    public void Scene_data_records_are_made_copied_and_read_by_scripts()
    {
        // The skin is changed after Paste, so "orc" in the copy proves that the monster records
        // were copied and not shared. Bound lists keep their zero-based .NET index: `points[1]` is
        // the second point, whose x is 1, while the start position has x 0.
        var r = m_state.DoString("""
            local team = MonsterConfig.MonsterTeam.New()
            local orc = MonsterConfig.MonsterData.New()
            orc.skin = "orc"
            team.monsters:Add(orc)
            local copy = MonsterConfig.MonsterTeam.New()
            copy:Paste(team)
            orc.skin = "changed"
            local place = TransformInfo.New(Vector3.New(1, 2, 3), Vector3.New(0, 90, 0), Vector3.New(1, 1, 1))
            local npc = NPCData.New()
            npc:AddNewPath()
            npc:AddNewPath()
            return copy.monsters.Count, copy.monsters[0].skin, place.pos.y, place.angle.y, npc:GetStartPosition().x,
                npc.m_path.points[1].point.x, PathData.MoveType.pingpong, RigidbodyConstraints.FreezeRotation
            """);
        // Enumeration members reach scripts as plain numbers, here 2 for pingpong and 112 for
        // FreezeRotation (16 + 32 + 64, one bit per axis).
        Assert.Equal([1.0, "orc", 2.0, 90.0, 0.0, 1.0, 2.0, 112.0], r);
    }

    [Fact]
    public void The_hierarchy_hands_its_item_records_to_scripts()
    {
        // The list type has its own global, `List_ItemInfo`, as Lua has no syntax for generic
        // arguments. The parent was not set, so a .NET null has to read as nil.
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

    [Fact]
    public void No_registered_member_hands_scripts_a_type_they_cannot_use()
    {
        // Collects all offending members before failing, so one run shows the whole list. Distinct
        // drops entries with the same member name and type, which would otherwise repeat in the
        // message.
        var unusable = m_state.Classes
            .SelectMany(cls => cls.HandedOutTypes.Select(member => (Name: $"{cls.Name}.{member.Member}", member.Type)))
            .Where(member => !m_state.IsUsableByScripts(member.Type))
            .Select(member => $"{member.Name}: {member.Type}")
            .Distinct()
            .ToList();
        Assert.True(unusable.Count == 0, "register or convert: " + string.Join("; ", unusable));
        // The check itself: an opaque type is caught, the forms scripts can use are not.
        Assert.False(m_state.IsUsableByScripts(typeof(System.Text.StringBuilder)));
        // The element type counts too: a list is no more usable than what it holds.
        Assert.False(m_state.IsUsableByScripts(typeof(List<System.Text.StringBuilder>)));
        Assert.True(m_state.IsUsableByScripts(typeof(IReadOnlyDictionary<string, Engine.Scene.Node>)));
    }

    [Fact]
    public void An_enumeration_value_outside_its_type_is_an_error_naming_the_parameter()
    {
        // The level arrives as a Lua number and is checked against the enumeration when the
        // argument is converted. pcall turns the raised error into false and its message.
        var r = m_state.DoString("return pcall(LuaHelper.SetQualitySettingLevel, 99)");
        Assert.Equal([false, "bad argument #1 to 'LuaHelper.SetQualitySettingLevel' (level: 99 is not a value of QualitySettingLevel)"], r);
    }

    [Fact]
    public void Path_points_come_back_as_a_table_of_vectors()
    {
        // (1, 0, 0) lies on the heading from (0, 0, 0) to (2, 0, 0) and goes; the path is closed with its first point.
        var r = m_state.DoString("""
            local path = LuaHelper.OptimizePath({Vector3.New(0, 0, 0), Vector3.New(1, 0, 0), Vector3.New(2, 0, 0), Vector3.New(2, 1, 0)})
            return type(path), #path, path[2].x, path[3].y, path[4].x, getmetatable(path[1]) == Vector3
            """);
        // Four points remain: (0, 0, 0), (2, 0, 0), (2, 1, 0) and the first again. The result is a
        // real Lua table, so `#` works and indexes start at 1; the metatable check shows that its
        // items are the scripts' own Vector3 values.
        Assert.Equal(["table", 4.0, 2.0, 1.0, 0.0, true], r);
    }

    [Fact]
    public void Typed_widget_events_and_layout_records_are_objects_scripts_use()
    {
        // The sum packs three readings into one number: Left 1, plus Bottom 4 * 10, plus
        // Horizontal (1 + 2) * 100, which gives 341. Swapped arguments would change a digit. The
        // listener turns each boolean into text because table.concat does not accept booleans.
        var r = m_state.DoString("""
            local changed = WidgetEvent_bool.New()
            local seen = {}
            changed:AddListener(function(on) seen[#seen + 1] = tostring(on) end)
            changed:Invoke(true)
            changed:Invoke(false)
            local padding = RectOffset.New(1, 2, 3, 4)
            return changed.ListenerCount, table.concat(seen, ","), padding.Left + padding.Bottom * 10 + padding.Horizontal * 100
            """);
        Assert.Equal([1.0, "true,false", 341.0], r);
    }

    /// <summary>
    /// Climbs through the declaring types, so a record nested at any depth inside an authoring
    /// class is left out with it.
    /// </summary>
    private static bool IsAuthoringOnly(Type type) =>
        s_authoringOnly.Contains(type.Name, StringComparer.Ordinal) || (type.DeclaringType is { } outer && IsAuthoringOnly(outer));

    /// <summary>
    /// Joins the names from the outermost class inwards, as in "PathData.PathPoint", which is also
    /// the expression a script writes to reach the type.
    /// </summary>
    private static string ScriptPath(Type type) => type.DeclaringType is { } outer ? ScriptPath(outer) + "." + type.Name : type.Name;
}
