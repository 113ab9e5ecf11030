using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Tween;

namespace UITween;

/// <summary>
/// An interface animation set up on a template: one property of <see cref="TargetComponent"/> tweened forwards
/// (first value to second) or backwards, with its delays, eases, loops and completion rules. The kinds say what is
/// tweened; a <see cref="MatrixTweenManager"/> plays them in groups.
/// </summary>
public abstract class MatrixTween : Behaviour
{
    public EngineObject? TargetComponent;
    public MatrixTweenComponentType TargetComponentType;
    public int GroupSign;
    public bool AutoActiveForwardAnimation = true;
    public bool IgnoreTimeScale = true;
    public bool EachTweenDelay;
    public MatrixTweenLoopType LoopType;
    public int LoopCount = 1;
    public float ForwardDelay;
    public float ForwardDuration = 0.5f;
    public bool InactiveWhenForwardAnimCompleted;
    public Ease ForwardEase = Ease.Linear;
    public EaseCurve ForwardAnimCurve = LinearCurve();
    public float BackwardsDelay;
    public float BackwardsDuration = 0.5f;
    public bool InactiveWhenBackwardsAnimCompleted;
    public Ease BackwardsEase = Ease.Linear;
    public EaseCurve BackwardsAnimCurve = LinearCurve();
    public bool _tweening;
    public Tweener? _innerTween;

    public void PlayForward(Action? onAnimationCompleted)
    {
        if (_tweening)
            Clean();
        _innerTween = PlayForwardInner(ForwardDuration);
        SetUp(ForwardDelay, ForwardEase, ForwardAnimCurve, InactiveWhenForwardAnimCompleted, onAnimationCompleted);
    }

    public void PlayBackwards(Action? onAnimationCompleted)
    {
        if (_tweening)
            Clean();
        _innerTween = PlayBackwardsInner(BackwardsDuration);
        SetUp(BackwardsDelay, BackwardsEase, BackwardsAnimCurve, InactiveWhenBackwardsAnimCompleted, onAnimationCompleted);
    }

    /// <summary>
    /// Stops this behaviour's animation by cancelling every tween on its own node (other users' included); a tween
    /// started on another node's component keeps running.
    /// </summary>
    public void Clean()
    {
        _tweening = false;
        if (_innerTween is null)
            return;
        Tweens.KillAll(Node);
        _innerTween = null;
    }

    /// <summary>Starts the forward tween of this kind over <paramref name="duration"/>; null when the target cannot be animated.</summary>
    protected abstract Tweener? PlayForwardInner(float duration);

    protected abstract Tweener? PlayBackwardsInner(float duration);

    protected override void OnEnable()
    {
        if (AutoActiveForwardAnimation)
            PlayForward(null);
    }

    protected override void OnDisable() => Clean();

    /// <summary>The node whose tweens carry the animation: the target's own (a node, or a component's node).</summary>
    protected Node? TargetNode => TargetComponent switch
    {
        Node node => node,
        Behaviour behaviour => behaviour.Node,
        _ => null,
    };

    protected Transform? TargetTransform => TargetNode?.Transform;

    /// <summary>The target as a <typeparamref name="T"/>: the component itself, or the target node's behaviour of that type.</summary>
    protected T? TargetAs<T>() where T : Behaviour => TargetComponent as T ?? TargetNode?.GetBehaviour<T>();

    /// <summary>Puts the tween on <paramref name="node"/>, where <see cref="Clean"/> and the node's end find it.</summary>
    protected static Tweener On(Node node, Tweener tween) => tween.SetTarget(node);

    protected static Tweener ColorTween(Color from, Action<Color> setter, Color to, float duration) =>
        Tweens.To(() => from, setter, to, duration, Color.Lerp);

    /// <summary>Sets the transform's property to <paramref name="from"/>, then tweens it on the transform's node.</summary>
    protected static Tweener VectorTween(Transform transform, Vector3 from, Action<Vector3> setter, Vector3 to, float duration)
    {
        setter(from);
        return On(transform.Node, Tweens.To(() => from, setter, to, duration));
    }

    private void SetUp(float delay, Ease ease, EaseCurve curve, bool deactivate, Action? callback)
    {
        Tweener? tween = _innerTween;
        if (tween is null)
            return;
        _tweening = true;
        tween.SetUpdate(IgnoreTimeScale)
            .SetDelay(delay, everyCycle: EachTweenDelay)
            .SetLoops(LoopCount, LoopType == MatrixTweenLoopType.PingPong ? Engine.Tween.LoopType.Yoyo : Engine.Tween.LoopType.Restart);
        if (ease == Ease.Custom)
            tween.SetEase(curve);
        else
            tween.SetEase(ease);
        void Completed()
        {
            _tweening = false;
            Action? once = callback;
            callback = null;
            once?.Invoke();
            if (deactivate)
                Node.SetActive(false);
        }
        if (EachTweenDelay)
            tween.OnStepComplete(Completed);
        else
            tween.OnComplete(Completed);
    }

    private static EaseCurve LinearCurve() => new(new EaseCurve.Key(0f, 0f, 1f, 1f), new EaseCurve.Key(1f, 1f, 1f, 1f));
}
