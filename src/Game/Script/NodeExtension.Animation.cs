using Engine.Animation;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;
using AnimationState = Engine.Animation.AnimationState;

namespace Veltrane.GameFramework;

// Skeletal animation, clip animation, particles and gesture records. A rect transform acts on its node's skeleton
// graphic, a transform on its node's skeleton animation; without one the skeleton methods do nothing.
public static partial class NodeExtension
{
    /// <summary>Poses the skeleton graphic at once (a step of 0 seconds), so the next drawn frame shows it.</summary>
    public static void InitSkeleton(this RectTransform rect) => Graphic(rect)?.UpdateAnimation(0f);

    public static void InitSkeleton(this Transform t) => WorldSkeleton(t)?.UpdateAnimation(0f);

    /// <summary>Plays the named animation on track 0 (an unknown name changes nothing), frozen unless <paramref name="isPlay"/>.</summary>
    public static void PlaySpecifySkeletonAnimation(this RectTransform rect, string animationName, bool isLoop, bool isPlay)
    {
        if (Graphic(rect) is not { AnimationState: { } state } graphic || state.Data.FindClip(animationName) is not { } clip)
            return;
        state.SetAnimation(0, clip, isLoop);
        graphic.Freeze = !isPlay;
    }

    /// <summary>Plays the named animation on track 0 of the skeleton animation; <paramref name="isPlay"/> is not used.</summary>
    public static void PlaySpecifySkeletonAnimation(this Transform t, string animationName, bool isLoop, bool isPlay)
    {
        if (WorldSkeleton(t) is { AnimationState: { } state } && state.Data.FindClip(animationName) is { } clip)
            state.SetAnimation(0, clip, isLoop);
    }

    /// <summary>Plays the first animation once, then the loop animation (when known) looping; nothing without the first.</summary>
    public static void PlayThenLoopSkeletonAnimation(this RectTransform rect, string animName, string animLoopName, bool isPlay)
    {
        if (Graphic(rect) is not { AnimationState: { } state } graphic || state.Data.FindClip(animName) is not { } first)
            return;
        state.SetAnimation(0, first, false);
        if (state.Data.FindClip(animLoopName) is { } loop)
            state.AddAnimation(0, loop, true, 0f);
        graphic.Freeze = !isPlay;
    }

    /// <summary>As <see cref="PlayThenLoopSkeletonAnimation"/>, but without the first animation the loop animation plays at once; nothing without the loop.</summary>
    public static void PlayThenLoopSkeletonAnimationEx(this RectTransform rect, string animName, string animLoopName, bool isPlay)
    {
        if (Graphic(rect) is not { AnimationState: { } state } graphic || state.Data.FindClip(animLoopName) is not { } loop)
            return;
        if (state.Data.FindClip(animName) is { } first)
        {
            state.SetAnimation(0, first, false);
            state.AddAnimation(0, loop, true, 0f);
        }
        else
        {
            state.SetAnimation(0, loop, true);
        }
        graphic.Freeze = !isPlay;
    }

    public static void PlaySkeletonAnimation(this RectTransform rect, bool isPlay)
    {
        if (Graphic(rect) is { } graphic)
            graphic.Freeze = !isPlay;
    }

    /// <summary>Every slot back to its setup pose, then no track plays.</summary>
    public static void ResetSkeletonAnimation(this RectTransform rect)
    {
        if (Graphic(rect) is not { Skeleton: { } skeleton, AnimationState: { } state } graphic)
            return;
        skeleton.SetSlotsToSetupPose();
        state.ClearTracks();
        graphic.SetVerticesDirty();
    }

    public static void SetSkeletonPlaySpeed(this RectTransform rect, float timeScale)
    {
        if (Graphic(rect) is { } graphic)
            graphic.TimeScale = timeScale;
    }

    public static void SetSkeletonColor(this RectTransform rect, Color color)
    {
        if (Graphic(rect) is { } graphic)
            graphic.Color = color;
    }

    public static void SetSkeletonColorAlpha(this RectTransform rect, float alpha)
    {
        if (Graphic(rect) is { } graphic)
            graphic.SetGraphicAlpha(alpha);
    }

    /// <summary>The start colour of the system's main settings.</summary>
    public static void SetParticleSystemStartColor(this ParticleSystem system, Color color) => system.Main.StartColor = color;

    /// <summary>The screen position of the gesture's finger.</summary>
    public static void GetGesturePos(this Gesture gesture, out float x, out float y) => (x, y) = Split(gesture.Position);

    /// <summary>The finger's movement since the previous event.</summary>
    public static void GetGestureDeltaPos(this Gesture gesture, out float x, out float y) => (x, y) = Split(gesture.DeltaPosition);

    public static Node? GetPickedObject(this Gesture gesture) => gesture.PickedObject;

    /// <summary>The state of the named clip, or null.</summary>
    public static AnimationState? GetState(this ClipAnimation animation, string name) => animation.GetState(name);

    public static void Play(this ClipAnimation animation) => animation.Play();

    public static void PlayAnimByName(this ClipAnimation animation, string name) => animation.Play(name);

    private static SkeletonGraphic? Graphic(RectTransform rect) => rect.Node.GetBehaviour<SkeletonGraphic>();

    private static SkeletonAnimation? WorldSkeleton(Transform t) => t.Node.GetBehaviour<SkeletonAnimation>();
}
