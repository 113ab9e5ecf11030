using Engine.Animation;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Plays a named animation on the node's 2D skeletal graphic every time it is enabled. The graphic is taken from
/// the node at the first frame, which comes after the first enabling: that one plays only when the template
/// already names the graphic.
/// </summary>
public class SkeletonAnimationPlayTool : Behaviour
{
    public string animationName = "idle01";
    public bool isLoop;
    public SkeletonGraphic? skeletonGraphic;

    protected override void Start() => skeletonGraphic = GetBehaviour<SkeletonGraphic>();

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(animationName) || !EngineObject.IsAlive(skeletonGraphic)) return;
        skeletonGraphic!.RectTransform.PlaySpecifySkeletonAnimation(animationName, isLoop, isPlay: true);
    }
}
