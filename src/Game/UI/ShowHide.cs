/*
 * Shows or hides a target by its node's active state for SetActive, otherwise by scale; a null
 * target is ignored.
 */
using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

public static class ShowHide
{
    public static void Apply(Transform? target, bool shown, ShowHideType type)
    {
        if (target is null) return;
        if (type == ShowHideType.SetActive) target.Node.SetActive(shown);
        else target.LocalScale = shown ? Vector3.One : Vector3.Zero;
    }
}
