using System.Globalization;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Named flip-book animations of an interface image: each a list of atlas sprite names, played one at a time
/// forwards or backwards, looping or once, at <see cref="fps"/> frames a second of scaled time.
/// </summary>
public sealed class SimpleSpriteAnimation : Behaviour
{
    public sealed class AnimationData
    {
        public string name = "";
        public List<string> spriteNames = [];
    }

    public sealed class AnimationInitData
    {
        public string animationName = "";
        public string prefix = "";
        public int startIndex;
        public int endIndex;
        public int zeroCount;
    }

    public float fps = 5f;
    public bool isPlayOnAwake;
    public bool isPlayRamdomOnAwake = true;
    public bool isReverse;
    public bool isLoop = true;
    public string startPlayAnimationName = "";
    public List<AnimationInitData> animationInitDatas = [];
    public List<AnimationData> animations = [];
    public ImageEx? img;
    public AnimationData? currentAnimation;
    public int currentIndex;
    public int maxIndex;
    public float time;
    public float timeInterval;
    public bool isPlay;

    private bool m_loop;
    private bool m_reverse;

    public void Init() => animations.Clear();

    /// <summary>Adds an animation over <paramref name="spriteNames"/> itself; an unnamed or empty one is ignored.</summary>
    public void AddAnimation(string? animationName, List<string>? spriteNames)
    {
        if (string.IsNullOrEmpty(animationName) || spriteNames is not { Count: > 0 })
            return;
        animations.Add(new AnimationData { name = animationName, spriteNames = spriteNames });
    }

    /// <summary>Adds the names <paramref name="prefix"/> + i, zero-padded to <paramref name="zeroCount"/> digits, for i from start to end.</summary>
    public void AddAnimationByInfo(string animationName, string prefix, int startIndex, int endIndex, int zeroCount)
    {
        if (endIndex - startIndex + 1 <= 0)
            return;
        var names = new List<string>(endIndex - startIndex + 1);
        for (int i = startIndex; i <= endIndex; i++)
        {
            int digits = i <= 0 ? 1 : (int)Math.Log10(i) + 1;
            names.Add(prefix + new string('0', Math.Max(0, zeroCount - digits)) + i.ToString(CultureInfo.InvariantCulture));
        }
        animations.Add(new AnimationData { name = animationName, spriteNames = names });
    }

    public void Play(string animationName, bool isRandomStart, bool isLoop, bool isReverse)
    {
        if (GetAnimationData(animationName) is not { } animation)
            return;
        currentAnimation = animation;
        maxIndex = animation.spriteNames.Count - 1;
        currentIndex = isReverse ? maxIndex : 0;
        if (isRandomStart)
            currentIndex = MathUtils.RANDOM.Next(0, Math.Max(0, maxIndex));
        time = 0f;
        timeInterval = 1f / fps;
        Show();
        isPlay = true;
        m_loop = isLoop;
        m_reverse = isReverse;
    }

    public void Pause() => isPlay = false;

    public void Resume() => isPlay = true;

    public void Stop()
    {
        isPlay = false;
        currentIndex = 0;
        if (currentAnimation is not null)
            Show();
    }

    public void Reset()
    {
        Stop();
        animations.Clear();
    }

    /// <summary>Scales the frame rate for good: two calls of 2 on 5 fps give 20 fps. A scalar of 0 freezes the animation.</summary>
    public void SetPlaySpeed(float scalar)
    {
        timeInterval = 1f / (fps * scalar);
        fps *= scalar;
    }

    public void SetFPS(float newFps)
    {
        if (newFps <= 0f)
            return;
        timeInterval = 1f / newFps;
        fps = newFps;
    }

    /// <summary>Plays at <paramref name="scalar"/> times <see cref="fps"/> without changing it.</summary>
    public void SetCurrentPlaySpeed(float scalar) => timeInterval = 1f / (fps * scalar);

    public void SetCurrentFPS(float newFps)
    {
        if (newFps > 0f)
            timeInterval = 1f / newFps;
    }

    /// <summary>One step and its sprite, for callers that step the animation themselves.</summary>
    public void OnCoTimer()
    {
        NextIndex();
        Show();
    }

    protected override void Awake()
    {
        img = Node.GetBehaviour<ImageEx>();
        if (!isPlayOnAwake)
            return;
        foreach (AnimationInitData data in animationInitDatas)
            AddAnimationByInfo(data.animationName, data.prefix, data.startIndex, data.endIndex, data.zeroCount);
        if (animations.Count > 0 && !string.IsNullOrEmpty(startPlayAnimationName))
            PlayOnAwake();
    }

    protected override void OnEnable()
    {
        if (isPlayOnAwake && animations.Count > 0)
            PlayOnAwake();
    }

    protected override void OnDisable() => isPlay = false;

    protected override void OnDestroy() => isPlay = false;

    // An interval that is not a positive finite number (a frame rate of 0) never steps: a negative one would
    // repeat the catch-up for ever.
    protected override void Update()
    {
        if (!isPlay || !(timeInterval > 0f && float.IsFinite(timeInterval)))
            return;
        time += Time.DeltaTime;
        if (time < timeInterval)
            return;
        do
        {
            NextIndex();
            time -= timeInterval;
        }
        while (time >= timeInterval);
        Show();
    }

    private void PlayOnAwake() => Play(startPlayAnimationName, isPlayRamdomOnAwake, isLoop, isReverse);

    private AnimationData? GetAnimationData(string? name) => animations.Find(a => string.Equals(a.name, name, StringComparison.Ordinal));

    private void NextIndex()
    {
        currentIndex += m_reverse ? -1 : 1;
        if (m_loop)
        {
            if (currentIndex > maxIndex) currentIndex = 0;
            else if (currentIndex < 0) currentIndex = maxIndex;
            return;
        }
        if (currentIndex > maxIndex || currentIndex < 0)
        {
            currentIndex = Math.Clamp(currentIndex, 0, maxIndex);
            isPlay = false;
        }
    }

    private void Show()
    {
        if (img is not null && currentAnimation is { } animation && currentIndex >= 0 && currentIndex < animation.spriteNames.Count)
            img.SetSpriteName(animation.spriteNames[currentIndex]);
    }
}
