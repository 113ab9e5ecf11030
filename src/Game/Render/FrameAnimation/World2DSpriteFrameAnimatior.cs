using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Animates a world object by swapping its sprite renderer's sprite: one animation type in the direction of its
/// facing angle, one frame every 0.125 s on the <see cref="ExTimer"/> service, then a follow-up (another type
/// looping, the same looping, or a stop on the last frame).
/// </summary>
public sealed class World2DSpriteFrameAnimatior : Behaviour, ICoTimer
{
    public const int noneAnimType = -1;
    public const int stopAnimType = -2;
    private const float FrameSeconds = 0.125f;

    public bool isPlayOnStart;
    public bool randomAnimation;
    public int nextAnimType = noneAnimType;
    public int animType;
    public float animAngle;
    public SpriteRenderer? spriteRenderer;
    public WorldFrameAnimConfigData? animConfig;
    public int framesStart;
    public int framesCount;
    public int angleIndex;
    public SpriteFrameFxTarget[] spriteFrameFxTargets = [];
    public int curFrameIndex;
    public float coTime;
    public float recordTime;
    public bool coDestroy = true;
    public bool coInList;

    /// <summary>The type playing; a type without frames (or without a config) is refused and nothing changes.</summary>
    public int AnimType
    {
        get => animType;
        set
        {
            if (animConfig is null || !animConfig.CheckAnimation(value))
                return;
            animType = value;
            if (!coDestroy)
                UpdateFramesList();
        }
    }

    /// <summary>The facing in degrees, kept within 0 to 360 (-30 is 330).</summary>
    public float AnimAngle
    {
        get => animAngle;
        set
        {
            float angle = value % 360f;
            animAngle = angle < 0f ? angle + 360f : angle;
            if (!coDestroy)
                UpdateFramesList();
        }
    }

    public float CoTime => coTime;

    public float RecordTime
    {
        get => recordTime;
        set => recordTime = value;
    }

    public bool CoDestroy
    {
        get => coDestroy;
        set => coDestroy = value;
    }

    public bool CoInList
    {
        get => coInList;
        set => coInList = value;
    }

    /// <summary>True while stopped (flagged for removal from the timer service); setting it does nothing.</summary>
    public bool IsStop
    {
        get => coDestroy;
        set { }
    }

    public void LoadSpriteRenderer()
    {
        spriteRenderer ??= Node.GetBehaviour<SpriteRenderer>();
        if (animConfig is not null && spriteRenderer is not null)
            UpdateFramesList();
    }

    /// <summary>Plays a type; without <paramref name="loop"/> the animator goes back to what played before (unless a follow-up is already set).</summary>
    public void Play(int animationType, bool loop)
    {
        if (loop)
            nextAnimType = noneAnimType;
        else if (nextAnimType == noneAnimType)
            nextAnimType = animType;
        List();
        AnimType = animationType;
    }

    public void PlayThenLoopAnimation(int animationType, int loopAnimationType)
    {
        List();
        nextAnimType = loopAnimationType;
        AnimType = animationType;
    }

    public void PlayThenStopAnimation(int animationType)
    {
        List();
        nextAnimType = stopAnimType;
        AnimType = animationType;
    }

    /// <summary>Leaves the timer service at its next pass; the frame shown stays.</summary>
    public void Stop()
    {
        // Flagging is all the service's removal does; an animator it does not list needs no service for that.
        if (coInList)
            ExTimer.Remove(this);
        else
            coDestroy = true;
        nextAnimType = noneAnimType;
    }

    public void OnCoTimer()
    {
        curFrameIndex++;
        if (curFrameIndex >= framesCount)
        {
            if (nextAnimType >= 0)
            {
                Play(nextAnimType, true);
                return;
            }
            if (nextAnimType == stopAnimType)
            {
                ExTimer.Remove(this);
                nextAnimType = noneAnimType;
                return;
            }
            curFrameIndex = 0;
        }
        ShowFrame();
    }

    public float GetAnimationTime(int type) => animConfig is null ? 0f : animConfig.GetAnimationFrameCount(type) * FrameSeconds;

    public Sprite? GetSprite(int index) => animConfig?.GetSprite(index);

    protected override void Start()
    {
        coDestroy = false;
        UpdateFramesList();
        if (isPlayOnStart)
            Play(animType, true);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (coInList)
            ExTimer.RemoveImmediate(this);
    }

    private void List()
    {
        if (!coInList)
            ExTimer.UnsafeAdd(this);
    }

    private void UpdateFramesList()
    {
        if (animConfig is null)
            return;
        framesStart = animConfig.GetSprites(animType, animAngle, out framesCount, out angleIndex);
        coTime = FrameSeconds;
        recordTime = 0f;
        curFrameIndex = randomAnimation && framesCount > 0 ? MathUtils.RANDOM.Next(framesCount) : 0;
        ShowFrame();
        foreach (SpriteFrameFxTarget target in spriteFrameFxTargets)
        {
            if (IsAlive(target))
                target.SetFixConfigIndex(angleIndex);
        }
    }

    // The stored half of the circle faces right; angles up to 180 are drawn mirrored.
    private void ShowFrame()
    {
        if (framesCount <= 0 || animConfig is null || spriteRenderer is null)
            return;
        spriteRenderer.Sprite = animConfig.GetSprite(framesStart + curFrameIndex);
        spriteRenderer.FlipX = animAngle <= 180f;
    }
}
