using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>On the root of a view template: the template's named objects (controls, rectangles, nodes), its effects and its external objects.</summary>
public class UIHierarchy : Behaviour
{
    public List<ItemInfo> widgets = [];
    public List<EffectItemInfo> effects = [];
    public List<ItemInfo> externals = [];

    /// <summary>Replaces the widget list with the given items in order; an empty list changes nothing.</summary>
    public void SetWidgets(List<ItemInfo>? list)
    {
        if (list is not { Count: > 0 }) return;
        widgets ??= [];
        widgets.Clear();
        widgets.AddRange(list);
    }

    public void SetEffects(List<EffectItemInfo>? list)
    {
        if (list is not { Count: > 0 }) return;
        effects ??= [];
        effects.Clear();
        effects.AddRange(list);
    }

    public class ItemInfo
    {
        public string name = string.Empty;
        public EngineObject? item;
    }

    public sealed class EffectItemInfo : ItemInfo
    {
        public EngineObject? parent;
    }
}
