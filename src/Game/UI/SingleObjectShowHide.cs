using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Shows or hides one target node, by its scale (the node stays active, its behaviours keep running) or by its
/// active state. Templates call it from their event lists (a button's clicks, a tab's selection, animation events).
/// </summary>
public class SingleObjectShowHide : Behaviour
{
    public Transform? targetObj;
    public ShowHideType showHideType = ShowHideType.Scale;

    // Registered with the type itself: a template can only name these on a node that carries one.
    static SingleObjectShowHide()
    {
        TemplateActions.Register<SingleObjectShowHide>(nameof(Show), b => b.Show());
        TemplateActions.Register<SingleObjectShowHide>(nameof(Hide), b => b.Hide());
        TemplateActions.Register<SingleObjectShowHide>(nameof(ShowHide), (b, isShow) => b.ShowHide(isShow));
    }

    public void Show() => ShowHide(true);

    public void Hide() => ShowHide(false);

    public void ShowHide(bool isShow)
    {
        if (targetObj is null || !EngineObject.IsAlive(targetObj.Node)) return;
        if (showHideType == ShowHideType.Scale) targetObj.LocalScale = isShow ? Vector3.One : Vector3.Zero;
        else targetObj.Node.SetActive(isShow);
    }
}
