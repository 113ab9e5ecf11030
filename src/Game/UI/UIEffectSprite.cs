using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// An image that is either a small effect of its own (when it starts, an own tween moves each enabled property,
/// position, scale, local rotation or colour, to its target in its time, looping as <see cref="m_LoopMode"/> says)
/// or one particle of a <see cref="UIParticleSystem"/>, advanced by <see cref="ParticleUpdate"/>: it flies along its
/// direction at its speed with its velocity and force added, and blends its colour and size towards their final
/// values over its life. With <see cref="m_useUV1"/> its vertices carry their position normalised over the rect in
/// the second uv channel.
/// </summary>
public class UIEffectSprite : Image
{
    public bool positionEnable;
    public Vector2 m_TargetPosition;
    public float m_PosTimeTotal = 1f;
    public bool rotateEnable;
    public Vector3 m_TargetRotate;
    public float m_RotateTimeTotal = 1f;
    public bool colorEnable;
    public Color m_TargetColor = Color.White;
    public float m_ColorTimeTotal = 1f;
    public bool scaleEnable;
    public Vector3 m_TargetScale = Vector3.One;
    public float m_ScaleTimeTotal = 1f;
    public bool useLoop;
    public LoopMode m_LoopMode = LoopMode.None;
    [NonSerialized] public List<TweenEx.TweenInterface> m_TweenImpList = [];
    public bool m_useUV1;

    public Vector2 m_ParDirect;
    public float m_ParLifeTime;
    public float m_ParTotalTime;
    public float m_ParSpeed;
    public bool m_EnableVelocity;
    public bool m_EnableForce;
    public bool m_EnableColor;
    public bool m_EnableSize;
    public bool m_EnableRotate;
    public Vector2 m_Velocity;
    public Vector2 m_Force;
    public Color m_StartColor = Color.White;
    public Color m_FinalColor = Color.White;
    public Vector2 m_StartSize;
    public Vector2 m_FinalSize;

    private Vector2 m_startPosition;

    /// <summary>A particle's start: where, how large, how long it lives, which way (normalised) and how fast it flies.</summary>
    public void SetStartInfo(Vector2 position, Vector2 size, float lifeTime, Vector2 direct, float speed)
    {
        m_startPosition = position;
        RectTransform.AnchoredPosition = position;
        RectTransform.SizeDelta = size;
        m_StartSize = size;
        m_ParLifeTime = lifeTime;
        m_ParTotalTime = 0f;
        m_ParDirect = direct;
        m_ParSpeed = speed;
        m_EnableVelocity = m_EnableForce = m_EnableColor = m_EnableSize = false;
    }

    public void SetSpriteInfo(Sprite? sprite, Material? material, Color color)
    {
        Sprite = sprite;
        Material = material;
        Color = color;
        m_StartColor = color;
    }

    public void AddVelocity(Vector2 velocity)
    {
        m_EnableVelocity = true;
        m_Velocity = velocity;
    }

    /// <summary>A constant acceleration, in units per second squared.</summary>
    public void AddForce(Vector2 force)
    {
        m_EnableForce = true;
        m_Force = force;
    }

    public void AddColorTween(Color finalColor)
    {
        m_EnableColor = true;
        m_FinalColor = finalColor;
    }

    public void AddSizeTween(Vector2 finalSize)
    {
        m_EnableSize = true;
        m_FinalSize = finalSize;
    }

    /// <summary>Ages the particle by <paramref name="dt"/> seconds; true once its life is over.</summary>
    public bool ParticleUpdate(float dt)
    {
        m_ParTotalTime += dt;
        if (m_ParTotalTime > m_ParLifeTime) return true;
        float age = m_ParTotalTime;
        // The flight in closed form from the start, so long lives gather no rounding drift.
        var position = m_startPosition + m_ParDirect * m_ParSpeed * age;
        if (m_EnableVelocity) position += m_Velocity * age;
        if (m_EnableForce) position += m_Force * (0.5f * age * age);
        RectTransform.AnchoredPosition = position;
        float t = m_ParLifeTime > 0f ? age / m_ParLifeTime : 1f;
        if (m_EnableColor) Color = Color.Lerp(m_StartColor, m_FinalColor, t);
        if (m_EnableSize) RectTransform.SizeDelta = Vector2.Lerp(m_StartSize, m_FinalSize, t);
        return false;
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    /// <summary>Ends the particle's life: it is finished at its next update.</summary>
    public void Finish() => m_ParTotalTime = float.MaxValue;

    /// <summary>Stops its own tweens and forgets its particle state.</summary>
    public void Clear()
    {
        foreach (var tween in m_TweenImpList) ExTween.Cancel(tween.id);
        m_TweenImpList.Clear();
        m_ParTotalTime = 0f;
        m_EnableVelocity = m_EnableForce = m_EnableColor = m_EnableSize = false;
    }

    protected override void Start()
    {
        var loop = useLoop ? m_LoopMode : LoopMode.None;
        if (positionEnable) m_TweenImpList.Add(ExTween.Move(RectTransform, m_TargetPosition, m_PosTimeTotal).SetLoopMode(loop));
        if (scaleEnable) m_TweenImpList.Add(ExTween.Scale(Transform, m_TargetScale, m_ScaleTimeTotal).SetLoopMode(loop));
        if (rotateEnable) m_TweenImpList.Add(ExTween.RotateLocal(Transform, m_TargetRotate, m_RotateTimeTotal).SetLoopMode(loop));
        if (colorEnable) m_TweenImpList.Add(ExTween.Color(this, m_TargetColor, m_ColorTimeTotal).SetLoopMode(loop));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (m_useUV1) RectUv1.Write(vh, RectTransform.Rect);
    }

    protected override void OnDestroy()
    {
        Clear();
        base.OnDestroy();
    }
}
