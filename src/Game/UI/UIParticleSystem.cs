using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// A small particle emitter for interfaces whose particles are images (<see cref="UIEffectSprite"/>) under its own
/// node: every 1 / <see cref="m_RateOverTime"/> seconds it shows one more, at a random point of its rect (or the
/// ellipse inside it), flying in a random direction within the emission angle around its up direction, at a random
/// speed and for a random life, and, as enabled, with a velocity, a force and a colour and size that blend towards
/// their final values. Finished particles wait in a cache for the next emission; at most
/// <see cref="m_MaxParticles"/> are ever made.
/// </summary>
public class UIParticleSystem : Behaviour
{
    public enum Shape
    {
        Rect = 0,
        Circle = 1,
    }

    public enum EmissionShapeType
    {
        Sector = 0,
        Circle = 1,
    }

    public bool enableSize;
    public bool enableColor;
    public bool enableRotate;
    public bool enableVelocity;
    public bool enableForce;
    public Sprite? m_Sprite;
    public Material? m_Material;
    public Shape m_ShapeType = Shape.Rect;
    public float m_StartDelay;
    public float m_StartLifetime = 5f;
    public float m_RandLifeRatio;
    public float m_StartSpeed = 1f;
    public float m_RandSpeedRatio;
    public Vector2 m_StartSize = new(20, 20);
    public Color m_Color = Color.White;
    public int m_MaxParticles = 10;
    public Vector2 m_SizeMin, m_SizeMax;
    public float m_RateOverTime = 2f;
    public float m_RateOverDistance;
    public float m_EmissionBaseTime, m_EmissionDeltaTime, m_EmissionTotalTime;
    public EmissionShapeType m_EmissionShape = EmissionShapeType.Sector;
    /// <summary>The emission angle in degrees, centred on the node's up direction.</summary>
    public float m_Angle = 30f;
    public Vector2 m_Velocity;
    public float m_RandVelocityRatio;
    public Vector2 m_Force;
    public float m_RandForceRatio;
    public Color m_FinalColor = Color.White;
    public Vector2 m_FinalSize;
    public Vector2 m_Position;
    [NonSerialized] public List<UIEffectSprite> m_ParticleList = [];
    [NonSerialized] public List<UIEffectSprite> m_CacheParticleList = [];
    public int m_CurrentCount;
    public bool m_IsPause;

    private RectTransform? m_RectTransform;
    private float m_HalfWidth, m_HalfHeight, m_HalfAngle, m_LifeMin, m_LifeMax, m_SpeedMin, m_SpeedMax;
    private float m_elapsed;

    /// <summary>Random numbers of the emissions; tests seed it.</summary>
    internal Random RandomSource { get; set; } = MathUtils.RANDOM;

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }

    public EmissionShapeType EmissionEmissionShape
    {
        get => m_EmissionShape;
        set
        {
            m_EmissionShape = value;
            Init();
        }
    }

    /// <summary>Works the ranges out of the settings; runs when created and after the emission shape changes.</summary>
    public void Init()
    {
        m_RectTransform = RectTransform.Of(Node);
        float angle = m_EmissionShape == EmissionShapeType.Circle ? 360f : m_Angle;
        m_HalfAngle = angle / 2f;
        var size = m_RectTransform.Rect.Size;
        m_HalfWidth = size.X / 2f;
        m_HalfHeight = size.Y / 2f;
        m_LifeMin = m_StartLifetime * (1f - m_RandLifeRatio);
        m_LifeMax = m_StartLifetime * (1f + m_RandLifeRatio);
        m_SpeedMin = m_StartSpeed * (1f - m_RandSpeedRatio);
        m_SpeedMax = m_StartSpeed * (1f + m_RandSpeedRatio);
        m_EmissionDeltaTime = m_RateOverTime > 0f ? 1f / m_RateOverTime : float.PositiveInfinity;
    }

    public void Pause() => m_IsPause = true;

    public void Resume() => m_IsPause = false;

    protected override void Awake() => Init();

    protected override void Update()
    {
        if (m_IsPause) return;
        float dt = Time.DeltaTime;
        for (int i = m_ParticleList.Count - 1; i >= 0; i--)
        {
            var particle = m_ParticleList[i];
            if (!IsAlive(particle))
            {
                m_ParticleList.RemoveAt(i);
                continue;
            }
            if (!particle.ParticleUpdate(dt)) continue;
            particle.Hide();
            m_ParticleList.RemoveAt(i);
            m_CacheParticleList.Add(particle);
        }
        m_elapsed += dt;
        if (m_elapsed < m_StartDelay) return;
        m_EmissionTotalTime += dt;
        if (m_EmissionTotalTime < m_EmissionDeltaTime) return;
        m_EmissionTotalTime = 0f;
        if (TakeParticle() is { } emitted) Emit(emitted);
    }

    private UIEffectSprite? TakeParticle()
    {
        while (m_CacheParticleList.Count > 0)
        {
            var cached = m_CacheParticleList[^1];
            m_CacheParticleList.RemoveAt(m_CacheParticleList.Count - 1);
            if (IsAlive(cached)) return cached;
        }
        if (m_CurrentCount >= m_MaxParticles) return null;
        m_CurrentCount++;
        var made = UIParticlePool.Instance.Create();
        made.Transform.SetParent(Transform, false);
        return made;
    }

    private void Emit(UIEffectSprite particle)
    {
        particle.Show();
        float angle = (Between(-m_HalfAngle, m_HalfAngle) + 90f) * MathF.PI / 180f;
        var direct = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        particle.SetStartInfo(m_Position + RandomPoint(), m_StartSize, Between(m_LifeMin, m_LifeMax), direct, Between(m_SpeedMin, m_SpeedMax));
        particle.SetSpriteInfo(m_Sprite, m_Material, m_Color);
        if (enableVelocity) particle.AddVelocity(m_Velocity * (1f + Between(-m_RandVelocityRatio, m_RandVelocityRatio)));
        if (enableForce) particle.AddForce(m_Force * (1f + Between(-m_RandForceRatio, m_RandForceRatio)));
        if (enableColor) particle.AddColorTween(m_FinalColor);
        if (enableSize) particle.AddSizeTween(m_FinalSize);
        m_ParticleList.Add(particle);
    }

    /// <summary>A point inside the half extents: anywhere in the rect, or inside the ellipse it holds.</summary>
    private Vector2 RandomPoint()
    {
        if (m_ShapeType == Shape.Rect) return new Vector2(Between(-m_HalfWidth, m_HalfWidth), Between(-m_HalfHeight, m_HalfHeight));
        float a = Between(0f, 2f * MathF.PI), r = MathF.Sqrt(Between(0f, 1f));
        return new Vector2(MathF.Cos(a) * r * m_HalfWidth, MathF.Sin(a) * r * m_HalfHeight);
    }

    private float Between(float min, float max) => min + (float)RandomSource.NextDouble() * (max - min);
}
