/*
 * Fills a LuaRuntime with the types that scripts can use, one subsystem at a time. Bind is the
 * entry point and calls the private binders in a fixed order, some of which call smaller binders
 * in turn. The binders return nothing and keep nothing; their whole effect is on the runtime
 * passed in. Lists of classes go through RegisterClasses, which sorts them by inheritance depth,
 * while single RegisterClass calls take effect in the order written. That sort covers one call at
 * a time, so the order between calls is up to whoever edits them.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Scripting;
using Engine.Storage;
using Engine.Text;
using Engine.Tween;
using Engine.Web;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Every class, enumeration and delegate type the scripts may reach, registered with the state in
/// dependency order (base classes before derived ones, declaring types before nested ones). Nothing else
/// is reachable from a script. Each subsystem adds its own lines here as its classes come to exist.
/// </summary>
public static partial class ScriptBindings
{
    /// <summary>
    /// The order of these calls matters: a binder may rest on base classes, declaring classes or
    /// list elements that an earlier one registered. Put a new binder after those it depends on and
    /// above BindNodeExtensions, which expects the receivers of its extension methods to be there
    /// already.
    /// </summary>
    public static void Bind(LuaRuntime state)
    {
        // Goes first because it registers the roots, such as EngineObject, Node and Behaviour, and
        // through BindWidgets the widget classes that game components can derive from.
        BindEngine(state);
        BindApplicationCore(state);
        BindResources(state);
        BindScriptBridge(state);
        BindHotUpdate(state);
        BindInterface(state);
        BindPlatformBridge(state);
        // Has to follow BindApplicationCore, since it registers a delegate nested in
        // CallbackDefine, which that binder registers.
        BindScriptFacade(state);
        BindAnimationAndGestures(state);
        BindSpritesAndEffects(state);
        BindInterfaceTweens(state);
        BindChat(state);
        BindWorldMap(state);
        BindScreenEffects(state);
        BindNodeExtensions(state);
    }

    private static void BindEngine(LuaRuntime state)
    {
        // These single calls are not sorted by anything, so their written order is the
        // registration order. When adding a class here, place it below its base class by hand, or
        // use RegisterClasses instead.
        state.RegisterClass<EngineObject>();
        state.RegisterClass<Node>();
        state.RegisterClass<Transform>();
        state.RegisterClass<Behaviour>();
        state.RegisterClass<Scene>();
        // C# does not accept a static class as a type argument, so the typeof form is the one that
        // works for static and ordinary classes alike.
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
        // Within this list the order is free as far as inheritance goes, because RegisterClasses
        // sorts it. A base class that is not in the list must already be registered by the lines
        // above.
        RegisterClasses(state,
            typeof(Camera), typeof(Light), typeof(Material), typeof(MaterialPropertyBlock), typeof(Shader), typeof(Mesh),
            typeof(MeshFilter), typeof(Renderer), typeof(MeshRenderer), typeof(LineRenderer), typeof(SpriteRenderer),
            typeof(Sprite), typeof(Texture), typeof(Texture2D), typeof(RenderTarget), typeof(CommandBuffer),
            typeof(RenderSettings), typeof(Graphics), typeof(QualitySettings), typeof(DeviceInfo), typeof(NetworkReachability),
            typeof(Collider), typeof(BoxCollider), typeof(SphereCollider), typeof(Rigidbody), typeof(AudioSource),
            typeof(Tweener), typeof(Tweens), typeof(PathTween), typeof(WebRequest), typeof(Font));
        RegisterEnums(state,
            typeof(CameraClearFlags), typeof(CameraEvent), typeof(LightType), typeof(FilterMode), typeof(WrapMode),
            typeof(TextureFormat), typeof(RenderTargetFormat), typeof(InternetReachability), typeof(Ease), typeof(LoopType), typeof(RigidbodyConstraints),
            typeof(PathType), typeof(FontStyle), typeof(TextAnchor), typeof(HorizontalWrapMode), typeof(VerticalWrapMode));
        // Both binders run after the list above, because sorting does not reach across calls: a
        // widget whose base class is in that list needs the list to be registered first.
        BindWidgets(state);
        BindValuesHandedOut(state);
        // A closed generic delegate is a type of its own, so Action<bool> does not stand in for
        // Action<int>. Other binders therefore add further Action and Func forms as their classes
        // need them.
        state.RegisterDelegate<Action>();
        state.RegisterDelegate<Action<bool>>();
        state.RegisterDelegate<Action<Scene, LoadSceneMode>>();
        state.RegisterDelegate<Func<bool>>();
    }

    private static void BindWidgets(LuaRuntime state)
    {
        RegisterClasses(state,
            typeof(RectTransform), typeof(Canvas), typeof(CanvasGroup), typeof(CanvasScaler), typeof(CanvasRenderer),
            typeof(Graphic), typeof(MaskableGraphic), typeof(Image), typeof(RawImage), typeof(Engine.Widgets.Text),
            typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Scrollbar), typeof(Slider), typeof(ScrollRect),
            typeof(InputField), typeof(Dropdown), typeof(Mask), typeof(RectMask2D), typeof(LayoutGroup),
            typeof(HorizontalOrVerticalLayoutGroup), typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup),
            typeof(GridLayoutGroup), typeof(LayoutElement), typeof(ContentSizeFitter), typeof(RectTransformUtility),
            typeof(LayoutRebuilder), typeof(BaseMeshEffect), typeof(Shadow), typeof(Outline), typeof(WidgetEvent),
            typeof(BaseEventData), typeof(PointerEventData), typeof(AxisEventData), typeof(EventSystem));
        // SliderDirection is nested in Slider, so it waits until the call above has registered
        // Slider.
        RegisterEnums(state, typeof(RenderMode), typeof(Slider.SliderDirection));
    }

    // What the engine's members hand out beyond their own classes: records, settings and value structs
    // (scripts read their fields and pass them back), and the widgets' typed events, one class per argument type.
    private static void BindValuesHandedOut(LuaRuntime state)
    {
        state.RegisterClass<System.Numerics.Matrix4x4>();
        // Mixes classes and structs, which the sort handles alike: a struct has depth 2, through
        // ValueType and Object, so it lands after classes that derive straight from Object. The
        // Engine.Mathematics and Engine.Animation names are written in full because their
        // namespaces are not imported above.
        RegisterClasses(state,
            typeof(Engine.Mathematics.Bounds), typeof(Engine.Mathematics.Ray), typeof(Engine.Mathematics.Plane),
            typeof(RaycastResult), typeof(RectOffset), typeof(ColorBlock), typeof(Dropdown.OptionData), typeof(CanvasBatch),
            typeof(Glyph), typeof(FontMetrics), typeof(TextGenerationSettings), typeof(TextGenerator),
            typeof(RenderTargetIdentifier), typeof(GraphicsCapabilities), typeof(ShaderValue), typeof(ShaderPass),
            typeof(ProcessorInfo), typeof(EaseCurve), typeof(DownloadHandler), typeof(System.Net.Http.HttpMethod),
            typeof(Playback), typeof(SceneDefinition), typeof(UIVertex), typeof(UICharInfo), typeof(UILineInfo),
            typeof(RenderState), typeof(StencilState), typeof(InstancedProperty), typeof(EaseCurve.Key),
            typeof(Engine.Animation.AnimationCurve), typeof(Engine.Animation.Keyframe));
        // The closed forms of a generic class share the same reflection Name, whatever their
        // argument. The explicit name keeps the five forms apart, and a further argument type
        // needs a line and a name of its own.
        state.RegisterClass<WidgetEvent<bool>>("WidgetEvent_bool");
        state.RegisterClass<WidgetEvent<int>>("WidgetEvent_int");
        state.RegisterClass<WidgetEvent<float>>("WidgetEvent_float");
        state.RegisterClass<WidgetEvent<string>>("WidgetEvent_string");
        state.RegisterClass<WidgetEvent<System.Numerics.Vector2>>("WidgetEvent_Vector2");
    }

    // Registered base classes first, so that derived classes inherit their tables instead of copies.
    private static void RegisterClasses(LuaRuntime state, params Type[] types)
    {
        // OrderBy is a stable sort, so types of equal depth keep the order in which the caller
        // listed them. Depth looks at inheritance and not at nesting: a nested type listed after
        // its declaring type stays after it when both have the same depth, but a shallower nested
        // type moves ahead. Where that order has to be certain, register the nested types in a
        // second call. An empty list registers nothing.
        foreach (Type type in types.OrderBy(Depth))
            state.RegisterClass(type);
    }

    /// <summary>
    /// No sorting is needed here, because enumerations derive directly from System.Enum and cannot
    /// be bases of one another. The caller still has to register the declaring class of a nested
    /// enumeration beforehand.
    /// </summary>
    private static void RegisterEnums(LuaRuntime state, params Type[] types)
    {
        foreach (Type type in types)
            state.RegisterEnum(type);
    }

    /// <summary>
    /// Counts the base classes above a type. A base class has a smaller count than anything derived
    /// from it, which is what makes sorting by this number put bases first.
    /// </summary>
    private static int Depth(Type type)
    {
        int depth = 0;
        // Starts at the base type and not at the type itself, so object gives 0.
        // System.Net.Http.HttpMethod gives 1, as its base is object, and an enumeration gives 3,
        // through Enum, ValueType and Object. An interface has no base type and gives 0 as well.
        for (Type? t = type.BaseType; t != null; t = t.BaseType)
            depth++;
        return depth;
    }

    private static void BindHotUpdate(LuaRuntime state)
    {
        state.RegisterClass(typeof(HotFixConfig));
    }

    /// <summary>
    /// Runs straight after BindEngine. CallbackDefine is registered here for later binders too:
    /// BindScriptFacade adds one more of its nested delegates.
    /// </summary>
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
        // Level is nested in Debuger, so it comes after the line that registers Debuger.
        state.RegisterEnum<Debuger.Level>();
        state.RegisterClass(typeof(CallbackDefine));
        state.RegisterDelegate<CallbackDefine.LoadHandler>();
        state.RegisterDelegate<CallbackDefine.ProgressHandler>();
        state.RegisterDelegate<CallbackDefine.DownloadProgressHandler>();
    }

    /// <summary>
    /// Holds just the sound class. The ResourceType enumeration and the ResourceModule.LoadHandler
    /// callback are registered by BindScriptFacade, so look there as well when changing what
    /// scripts see of resources.
    /// </summary>
    private static void BindResources(LuaRuntime state)
    {
        state.RegisterClass<SoundItem>();
    }

    /// <summary>
    /// Depends on BindEngine having registered the widgets. The smaller binders are called from the
    /// middle of the method and not at its end, so a line moved across one of those calls changes
    /// the registration order.
    /// </summary>
    private static void BindInterface(LuaRuntime state)
    {
        state.RegisterClass<TextEx>();
        state.RegisterClass<ImageEx>();
        state.RegisterClass<ButtonEx>();
        state.RegisterClass<ImageEffect>();
        state.RegisterClass<EmptyRaycast>();
        state.RegisterClass<UIHierarchy>();
        // Works down from the outside: first UIHierarchy, then the two item classes nested in it,
        // then the lists of those items.
        state.RegisterClass<UIHierarchy.ItemInfo>();
        state.RegisterClass<UIHierarchy.EffectItemInfo>();
        state.RegisterClass<List<UIHierarchy.ItemInfo>>("List_ItemInfo");
        state.RegisterClass<List<UIHierarchy.EffectItemInfo>>("List_EffectItemInfo");
        state.RegisterClass(typeof(UIHelper));
        RegisterClasses(state, typeof(Typewriter), typeof(UIFlipText));
        // Stays above the click listeners and BindListeners, so that any listener deriving from
        // UIEventBase finds its base registered.
        state.RegisterClass<UIEventBase>();
        RegisterClasses(state, typeof(ClickListener), typeof(ClickListenerOnlyClick));
        state.RegisterDelegate<BaseEventDelegate>();
        state.RegisterDelegate<LongPressHandler>();
        BindListeners(state);
        BindGalleriesTabsAndScrollViews(state);
        // The three ImageEx enumerations are nested in ImageEx, which was registered near the top
        // of this method.
        RegisterEnums(state, typeof(ImageEx.ShapeType), typeof(ImageEx.ShapeAnchors), typeof(ImageEx.CutMode), typeof(Gradient.GradientDirect));
        state.RegisterClass<Engine.Mathematics.Color32>();
        state.RegisterClass<Gradient>();
        state.RegisterClass<ImageSprite>();
        BindTweens(state);
        BindLayoutComponents(state);
        BindInputFields(state);
    }

    private static void BindLayoutComponents(LuaRuntime state)
    {
        RegisterClasses(state, typeof(UILine), typeof(UIColorGroup), typeof(ToggleActiveTool), typeof(UICanvasMesh));
        // A second call and not a longer first one, which makes certain that UILine is registered
        // before its nested data classes. In a single call the sort by depth could put a nested
        // class ahead of it.
        RegisterClasses(state, typeof(UILine.LineData), typeof(UILine.GroupData));
        state.RegisterEnum<UILine.ShowState>();
        // List<UILine.LineData> and List<UILine.GroupData> are separate closed types, so both need
        // their own line, below their element classes.
        state.RegisterClass<List<UILine.LineData>>("List_LineData");
        state.RegisterClass<List<UILine.GroupData>>("List_GroupData");
    }

    /// <summary>
    /// Reached from BindInterface, long after BindWidgets has registered InputField.
    /// </summary>
    private static void BindInputFields(LuaRuntime state) => state.RegisterClass<InputFieldEx>();

    /// <summary>
    /// Nesting goes two levels deep here: TweenEx declares TweenInterface, which declares
    /// OnCompleteDel. The lines follow that chain from the outside in, and moving one up would
    /// register a nested type before its declaring type.
    /// </summary>
    private static void BindTweens(LuaRuntime state)
    {
        state.RegisterClass<ExTween>();
        state.RegisterClass(typeof(TweenEx));
        state.RegisterClass<TweenEx.TweenInterface>();
        RegisterEnums(state, typeof(LoopMode), typeof(TweenEx.MoveType));
        state.RegisterDelegate<ExTween.PositionDelegate>();
        state.RegisterDelegate<ExTween.AlphaDelegate>();
        state.RegisterDelegate<TweenEx.TweenInterface.OnCompleteDel>();
    }

    private static void BindPlatformBridge(LuaRuntime state)
    {
        RegisterClasses(state,
            typeof(NativeHelper), typeof(SDKHelper), typeof(SDKTraceDataHelper),
            typeof(OrbiskSdkDelegate), typeof(OrbiskAccountDelegate), typeof(OrbiskSurveyDelegate), typeof(OrbiskPaymentDelegate),
            typeof(VTFacebookDelegate), typeof(SDKEvent));
        // SDKEvent is registered by the call above, so the event classes nested in it come second
        // whatever their depths are. A new nested event class belongs in this list and not in the
        // first one.
        RegisterClasses(state,
            typeof(SDKEvent.SDKEmptyEvent), typeof(SDKEvent.SDKIntEvent), typeof(SDKEvent.SDKStringEvent), typeof(SDKEvent.SDKStringStringEvent),
            typeof(SDKEvent.SDKStringStringStringEvent), typeof(SDKEvent.SDKStringintStringEvent), typeof(SDKEvent.SDKBoolStringEvent),
            typeof(SDKEvent.SDKErrorEvent), typeof(SDKEvent.SDKSessionEvent), typeof(SDKEvent.SDKBoolSessionEvent),
            typeof(SDKEvent.SDKGetBindInfoSuccessEvent), typeof(SDKEvent.SDKListProductEvent), typeof(SDKEvent.SDKListSubscriptProductEvent),
            typeof(SDKEvent.SDKRequestPermissionResultEvent), typeof(SDKEvent.SDKVTNotificationAuthorizationStatusEvent),
            typeof(SDKEvent.SDKStringErrorEvent), typeof(SDKEvent.SDKVTSocialUserEvent), typeof(SDKEvent.SDKListVTFBFriendEvent));
        RegisterClasses(state,
            typeof(veltrane.VTSdk), typeof(veltrane.VTAccount), typeof(veltrane.VTHelpshift), typeof(veltrane.VTSdkUtils),
            typeof(veltrane.VTPayment), typeof(veltrane.VTSurvey), typeof(veltrane.VTAdjust), typeof(veltrane.VTFacebook),
            typeof(veltrane.VTThinkingGame), typeof(veltrane.VTAppRate), typeof(veltrane.VTGoogleAnalytics),
            typeof(veltrane.VTError), typeof(veltrane.VTPaymentError), typeof(veltrane.VTSession), typeof(veltrane.VTProduct),
            typeof(veltrane.VTSubscriptProduct), typeof(veltrane.VTSocialInfo), typeof(veltrane.VTSocialUser), typeof(veltrane.VTFBFriend));
        RegisterEnums(state, typeof(veltrane.VTAccountType), typeof(veltrane.VTUserTraceType));
        // Lists go in after the call that registers their element classes. Registering an element
        // class does not register a list of it, so a member that hands out another kind of list
        // needs another line here.
        state.RegisterClass<List<veltrane.VTProduct>>("List_VTProduct");
        state.RegisterClass<List<veltrane.VTSubscriptProduct>>("List_VTSubscriptProduct");
        state.RegisterClass<List<veltrane.VTSocialInfo>>("List_VTSocialInfo");
    }

    /// <summary>
    /// LuaValueInfo precedes its list class, in the same element-first order that the other binders
    /// keep.
    /// </summary>
    private static void BindScriptBridge(LuaRuntime state)
    {
        state.RegisterClass(typeof(LuaHelper));
        state.RegisterEnum<LuaEventDefine>();
        state.RegisterClass(typeof(LuaDebugTool));
        state.RegisterClass<LuaValueInfo>();
        state.RegisterClass<List<LuaValueInfo>>("List_LuaValueInfo");
    }

    // What the script facade's members hand out beyond the classes above.
    private static void BindScriptFacade(LuaRuntime state)
    {
        // The element type string has no registration of its own in these binders; the list class
        // is what gets added.
        state.RegisterClass<List<string>>("List_string");
        state.RegisterEnum<ErrorCode>();
        state.RegisterEnum<ResourceType>();
        // The declaring class CallbackDefine was registered by BindApplicationCore, together with
        // three of its other delegates.
        state.RegisterDelegate<CallbackDefine.CompletedHandler>();
        state.RegisterClass(typeof(HttpResponseCache));
        // Entry is nested in HttpResponseCache and follows it for that reason.
        state.RegisterClass<HttpResponseCache.Entry>();
        state.RegisterDelegate<ResourceModule.LoadHandler>();
        state.RegisterDelegate<Action<float>>();
    }

    /// <summary>
    /// Engine.Animation is not imported above, so its types are written in full, while Gyroscope
    /// and Gesture come from namespaces already in scope.
    /// </summary>
    private static void BindAnimationAndGestures(LuaRuntime state)
    {
        RegisterClasses(state,
            typeof(Engine.Animation.ParticleSystem), typeof(Engine.Animation.ParticleSystem.MainModule),
            typeof(Engine.Animation.AnimationClip), typeof(Engine.Animation.AnimationEvent), typeof(Engine.Animation.AnimationState),
            typeof(Engine.Animation.ClipAnimation), typeof(Engine.Animation.Animator), typeof(Engine.Animation.AnimatorController),
            typeof(Engine.Animation.AnimatorState), typeof(Engine.Animation.AnimatorTransition), typeof(Engine.Animation.ClipCurve),
            typeof(Engine.Animation.BehaviourField), typeof(Engine.Animation.LookAtIK), typeof(Engine.Animation.IKSolverLookAt),
            typeof(Gyroscope), typeof(Gesture));
        RegisterEnums(state, typeof(GestureType));
    }

    private static void BindSpritesAndEffects(LuaRuntime state)
    {
        // Nested data classes share this list with their declaring classes, so their final places
        // follow from depth first and from the listed order second.
        RegisterClasses(state, typeof(AnimBase), typeof(AnimSprite), typeof(FogHole), typeof(RenderObject), typeof(RenderPathLine),
            typeof(RenderData), typeof(SpriteAnimData), typeof(SpriteAnimData.AnimData), typeof(SpriteAnimData.AnimClip),
            typeof(SpriteAnimData.SpriteSkinItem), typeof(SpriteAnimData.SpriteInfo), typeof(SpriteAnimData.SpriteAtlas),
            typeof(SpriteAnimConfig), typeof(SpriteFogConfig), typeof(SpriteFogConfig.SpriteFogData),
            typeof(WorldFrameAnimConfigData), typeof(World2DSpriteFrameAnimatior), typeof(SpriteFrameFxTarget),
            typeof(SpriteFrameFxTarget.FxConfig), typeof(SimpleSpriteAnimation), typeof(SimpleSpriteAnimation.AnimationData),
            typeof(SimpleSpriteAnimation.AnimationInitData), typeof(ImageSequence));
        // The enumeration and RenderObject.FadeCompleteHandler below are nested in classes from
        // the list above, so they cannot move ahead of it.
        state.RegisterEnum<WorldFrameAnimConfigData.AnimType>();
        state.RegisterDelegate<PlayEvent>();
        state.RegisterDelegate<RenderObject.FadeCompleteHandler>();
    }

    private static void BindInterfaceTweens(LuaRuntime state)
    {
        // Base and derived tweens can be listed in any order, since the sort by depth puts a base
        // in front of what derives from it.
        RegisterClasses(state,
            typeof(UITween.MatrixTween), typeof(UITween.MatrixTweenAlpha), typeof(UITween.SimpleTweenAlpha), typeof(UITween.MatrixTweenColor),
            typeof(UITween.MatrixTweenPosition), typeof(UITween.MatrixTweenRotation), typeof(UITween.MatrixTweenScale),
            typeof(UITween.MatrixTweenValue), typeof(UITween.MatrixTweenSkeletonColor), typeof(UITween.MatrixTweenGroup),
            typeof(UITween.MatrixTweenManager));
        // ValueType here is the enumeration nested in MatrixTweenValue and not System.ValueType;
        // its declaring class is in the list above.
        RegisterEnums(state, typeof(UITween.MatrixTweenComponentType), typeof(UITween.MatrixTweenLoopType), typeof(UITween.MatrixTweenValue.ValueType));
    }

    private static void BindChat(LuaRuntime state)
    {
        RegisterClasses(state,
            typeof(com.zovn.qlx.QLXMessage), typeof(com.zovn.qlx.HistoryMessage), typeof(com.zovn.qlx.TranslatedMessage),
            typeof(com.zovn.qlx.TranslatedInfo), typeof(com.zovn.qlx.AudioInfo), typeof(ChatProxy));
        state.RegisterEnum<ChatProxy.ChannelType>();
        state.RegisterClass<List<com.zovn.qlx.HistoryMessage>>("List_HistoryMessage");
        // Also needed by the last callback of this method, which passes two such lists to the
        // script.
        state.RegisterClass<List<long>>("List_long");
        state.RegisterDelegate<com.zovn.qlx.AuthDelegate>();
        state.RegisterDelegate<ChatProxy.PushDelegate>();
        state.RegisterDelegate<ChatProxy.HistoryDelegate>();
        state.RegisterDelegate<ChatProxy.TranslatedDelegate>();
        state.RegisterDelegate<ChatProxy.EnterRoomDelegate>();
        // The question mark on a reference type does not exist at run time, so this registers the
        // plain Action<string, int>. It tells the reader that the callback may get null for the
        // string.
        state.RegisterDelegate<Action<string?, int>>();
        // Either list may be null, going by the annotations, so a script function used here has to
        // check both before reading them.
        state.RegisterDelegate<Action<List<long>?, List<long>?, int>>();
    }

    private static void BindWorldMap(LuaRuntime state)
    {
        state.RegisterClass(typeof(TerrainDefine));
        // MapController goes before the delegate nested in it on the next line. The three binders
        // below add the formations, the scene data and the scene behaviours.
        state.RegisterClass<MapController>();
        state.RegisterDelegate<MapController.GetKingdomInfoHandle>();
        BindFormations(state);
        BindSceneData(state);
        BindSceneBehaviours(state);
    }

    private static void BindFormations(LuaRuntime state)
    {
        RegisterClasses(state, typeof(FormationData), typeof(FormationManager), typeof(FormationUtil));
        // Kept apart from the call above so that FormationData is registered before the four
        // classes nested in it, whatever their depths.
        RegisterClasses(state,
            typeof(FormationData.FormationItem), typeof(FormationData.TeamItem), typeof(FormationData.SummonTeam), typeof(FormationData.SummonActor));
        state.RegisterClass<List<FormationData.FormationItem>>("List_FormationItem");
        state.RegisterClass<List<FormationData.TeamItem>>("List_TeamItem");
        state.RegisterClass<List<FormationData.SummonTeam>>("List_SummonTeam");
        state.RegisterClass<List<FormationData.SummonActor>>("List_SummonActor");
    }

    // The path graph and the story plots are authoring data that nothing reads at run time: not registered.
    private static void BindSceneData(LuaRuntime state)
    {
        // Holds the outer classes, the second call the classes nested in them, and the lists come
        // last because their elements come from both calls: NPCData and TransformInfo from this
        // one, the nested data classes from the next.
        RegisterClasses(state,
            typeof(MonsterConfig), typeof(MonsterManager), typeof(LineConfig), typeof(LineManager), typeof(NPCEntity), typeof(NPCData),
            typeof(PathData), typeof(NPCManager), typeof(FieldGridConfig), typeof(FieldGridBlock), typeof(FieldGridManager),
            typeof(UIStorySections), typeof(RecycleType), typeof(TransformInfo));
        RegisterClasses(state,
            typeof(MonsterConfig.MonsterTeam), typeof(MonsterConfig.MonsterData), typeof(LineConfig.LineData), typeof(PathData.PathPoint),
            typeof(FieldGridConfig.GridData), typeof(UIStorySections.SectionData));
        RegisterEnums(state, typeof(PathData.MoveType), typeof(FieldGridBlock.FieldBelong));
        state.RegisterClass<List<MonsterConfig.MonsterTeam>>("List_MonsterTeam");
        state.RegisterClass<List<MonsterConfig.MonsterData>>("List_MonsterData");
        state.RegisterClass<List<LineConfig.LineData>>("List_LineData");
        state.RegisterClass<List<NPCData>>("List_NPCData");
        state.RegisterClass<List<PathData.PathPoint>>("List_PathPoint");
        state.RegisterClass<List<FieldGridConfig.GridData>>("List_GridData");
        state.RegisterClass<List<UIStorySections.SectionData>>("List_SectionData");
        state.RegisterClass<List<TransformInfo>>("List_TransformInfo");
    }

    private static void BindSceneBehaviours(LuaRuntime state)
    {
        RegisterClasses(state,
            typeof(ColliderTrigger), typeof(ObjectRandomShowManager), typeof(BeautyInteractive), typeof(WorldCameraFollow),
            typeof(WorldCameraSizeFollow), typeof(WorldUIFollow), typeof(DontSleep), typeof(PhysicsPingpongMove), typeof(LookAtController),
            typeof(WeakGuideListener));
        // ObjectInfo is nested in ObjectRandomShowManager from the call above, and its list class
        // follows it in turn.
        state.RegisterClass<ObjectRandomShowManager.ObjectInfo>();
        state.RegisterClass<List<ObjectRandomShowManager.ObjectInfo>>("List_ObjectInfo");
        // Not covered by the Action<string, int> of BindChat: the number of arguments is part of
        // the delegate type.
        state.RegisterDelegate<Action<string>>();
        state.RegisterDelegate<Action<System.Numerics.Vector2>>();
    }

    private static void BindScreenEffects(LuaRuntime state)
    {
        RegisterClasses(state, typeof(QualityManager), typeof(UICaptureBlur));
        // Nested in UICaptureBlur, so it follows the call that registers that class.
        state.RegisterEnum<UICaptureBlur.DesamplingRate>();
    }

    // Last: the extension methods join the classes of their receivers, which must all be registered by now.
    private static void BindNodeExtensions(LuaRuntime state)
    {
        state.RegisterClass<ButtonEx>();
        // Extension methods are static methods whose first parameter is the receiver. A class
        // registered after this line would come too late for the methods that extend it.
        state.RegisterExtensions(typeof(NodeExtension));
    }
}
