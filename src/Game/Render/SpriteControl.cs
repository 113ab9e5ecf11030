using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Tints every sprite renderer under its node: a flash whose alpha bounces between 0.2 and 0.6, or a timed alpha
/// fade. Idle (disabled) until <see cref="Flash"/>; a fade runs only while the behaviour is enabled.
/// </summary>
public sealed class SpriteControl : Behaviour
{
    private const float FlashHigh = 0.6f;
    private const float FlashLow = 0.2f;

    public SpriteRenderer[] spriteList = [];
    public bool isFlash;

    /// <summary>Flash speed, alpha per second.</summary>
    public float speed;

    /// <summary>Current signed flash speed.</summary>
    public float m_speed;
    public float color;
    public float m_alpha;
    public Color m_color = Color.Black;
    public bool isChange;
    public float change_alpha;
    public float change_speed;
    public float Max;
    public float Min;

    /// <summary>Collects the sprite renderers of the node and its active descendants.</summary>
    public void Init() => spriteList = [.. Node.GetBehavioursInChildren<SpriteRenderer>(includeInactive: false)];

    public void Flash()
    {
        Enabled = true;
        speed = m_speed = 1f;
        color = 0f;
        m_alpha = 0f;
        isFlash = true;
        m_color = new Color(0f, 0f, 0f, 0f);
        Apply();
    }

    public void Stop()
    {
        Enabled = false;
        SetAlpha(0f);
    }

    public void SetAlpha(float a)
    {
        m_color.A = a;
        Apply();
    }

    public void SetColor(float c)
    {
        m_color = new Color(c, c, c, 1f);
        Apply();
    }

    /// <summary>White, fading from <paramref name="alpha"/> to <paramref name="alpha2"/> over <paramref name="time"/> seconds (at once when 0 or less).</summary>
    public void ChangeAlpha(float alpha, float alpha2, float time)
    {
        SetColor(1f);
        if (time <= 0f)
        {
            SetAlpha(alpha2);
            return;
        }
        m_alpha = alpha;
        isChange = true;
        change_alpha = alpha2;
        change_speed = (alpha2 - alpha) / time;
        SetAlpha(alpha);
    }

    protected override void Awake() => Enabled = false;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isFlash)
        {
            m_alpha += dt * m_speed;
            if (m_alpha >= FlashHigh)
            {
                m_speed = -speed;
                m_alpha = 2f * FlashHigh - m_alpha;
            }
            else if (m_alpha <= FlashLow)
            {
                m_speed = speed;
                m_alpha = 2f * FlashLow - m_alpha;
            }
            SetAlpha(m_alpha);
        }
        else if (isChange)
        {
            m_alpha += dt * change_speed;
            bool reached = change_speed >= 0f ? m_alpha >= change_alpha : m_alpha <= change_alpha;
            if (reached) m_alpha = change_alpha;
            if (reached || m_alpha >= 1f || m_alpha <= 0f) isChange = false;
            SetAlpha(m_alpha);
        }
    }

    private void Apply()
    {
        foreach (var renderer in spriteList)
        {
            if (IsAlive(renderer)) renderer.Color = m_color;
        }
    }
}
