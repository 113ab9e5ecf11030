/*
 * Registers the gallery, tab, toggle-group and scroll-view classes for scripts as a step of
 * BindInterface, which runs after BindEngine, so the engine's widget classes are already
 * registered by then.
 */
using Engine.Assets;
using Engine.Scene;
using Engine.Scripting;
using Engine.Widgets;

namespace Veltrane.GameFramework;

public static partial class ScriptBindings
{
    /// <summary>The carousel, the tabs and toggle groups, the scroll view variants, the looping scroll view and right-to-left mirroring.</summary>
    private static void BindGalleriesTabsAndScrollViews(LuaRuntime state)
    {
        RegisterClasses(state, typeof(UIGalleryScroll), typeof(UICrossGalleryScroll), typeof(UIGalleryScrollItem), typeof(UICrossGalleryScrollItem),
            typeof(UITab), typeof(UITabController), typeof(UITabButtonGroup), typeof(TabButtonInfo), typeof(ToggleGroupEx),
            typeof(LoopScrollRect), typeof(EventsScrollView), typeof(UnfoldScrollView), typeof(SingleTouchScrollView), typeof(PinchableScrollView),
            typeof(UIReverse), typeof(UIMirror));
        state.RegisterClass(typeof(UIInternationUility));
        state.RegisterClass<List<TabButtonInfo>>("List_TabButtonInfo");
        RegisterClasses(state, typeof(TemplateEventList), typeof(TemplateEvent));
        // TemplateEvent goes in just above, so the element class is known before its list class.
        state.RegisterClass<List<TemplateEvent>>("List_TemplateEvent");
        // MirrorType and LayoutAxis are nested enums, so this call must stay below the one that
        // registers UIMirror and LoopScrollRect.
        RegisterEnums(state, typeof(AxisScrollDirection), typeof(ScrollFlowAttract), typeof(ShowHideType), typeof(ReverseComponent),
            typeof(UIMirror.MirrorType), typeof(LoopScrollRect.LayoutAxis));
        state.RegisterDelegate<Action<UIGalleryScrollItem, int, int>>();
        state.RegisterDelegate<Action<UIGalleryScrollItem, PointerEventData>>();
        state.RegisterDelegate<Action<UITab, int>>();
        // Unlike the Action types around it, a Func makes its C# caller depend on the script's
        // answer, here a bool.
        state.RegisterDelegate<Func<UITab, int, bool>>();
        state.RegisterDelegate<Action<PointerEventData>>();
        state.RegisterDelegate<Func<Node>>();
        state.RegisterDelegate<Action<Node, int>>();
    }
}
