using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;

namespace Veltrane.GameFramework;

/// <summary>
/// A sprite-sheet animation over a <see cref="SpriteAnimData"/>: the current animation, its clip for the facing
/// direction, the frame that time gives and the position, scale and colour to draw. Its per-frame step allocates
/// nothing and looks a frame up only when the frame index changes. A frame index never leaves its clip, and an
/// animation of no length shows its first frame without advancing.
/// </summary>
public sealed class AnimSprite : AnimBase
{
    public const float ANGLE_MAX = 360f;
    public const float OFFSET_X = 100f;
    public const float OFFSET_Y = 10f;

    /// <summary>Half-width in degrees of the band around a sector border inside which a neighbouring direction is not taken.</summary>
    public const float AngleOffset = 0.5f;

    public SpriteAnimData? animItem;
    public SpriteAnimData.AnimData? animData;
    public SpriteAnimData.AnimClip? animClip;
    public SpriteAnimData.SpriteSkinItem? animSkin;
    public SpriteAnimData.SpriteInfo? animSkinInfo;
    public float mAngle;
    public int mDirection;
    public int mDirectionCount;
    public float mAngleSnap;
    public bool customAngle;
    public int animIndex = -1;
    public bool fixZ;
    public float fixZOffset;
    public bool fixAngleCurve;
    public bool fixSpritePos;
    public EaseCurve? mCurve;
    public Vector2 spriteScale = Vector2.One;
    public Vector2 spritePos;
    public Vector3 sourceScale = new(1f, 1f, 0f);

    public Material? Material => animSkin?.material;
    public string? MaterialName => Material?.Name;
    public int Direction => mDirection;
    public float Angle => mAngle;
    public string? Key => animItem?.key;
    public string? Skin => animSkin?.key;
    public int AnimIndex => animIndex;
    public Vector3 SourceScale => sourceScale;

    public bool FixZ
    {
        set => fixZ = value;
    }

    public SpriteAnimData? AnimData
    {
        set => animItem = value;
    }

    /// <summary>On: angles pass through the render module's angle curve.</summary>
    public bool FixAngleCurve
    {
        set
        {
            fixAngleCurve = value;
            mCurve = value ? RenderAnimModule.Instance?.GetAngleCurve() : null;
        }
    }

    public override void Init(string key)
    {
        animSkin = animItem?.skin;
        customAngle = animItem?.customAngle ?? false;
    }

    public void SetFixZ(bool fix, float z)
    {
        fixZ = fix;
        fixZOffset = z;
    }

    public override void SetDefaultAnimation(string anim)
    {
        m_animNameDefault = anim;
        if (!isPlaying) Play(anim, true);
    }

    public override void Play(string animName, bool loop)
    {
        if (string.IsNullOrEmpty(animName) || string.Equals(animName, m_animName, StringComparison.Ordinal)) return;
        if (animItem?.GetItem(animName) is not { } next) return;
        if (!string.IsNullOrEmpty(m_animName)) OnStop?.Invoke(m_animName, Progress());
        isPlaying = true;
        isLoop = loop;
        m_animName = animName;
        m_animTime = 0f;
        animData = next;
        SetDirection(mDirection, force: true);
        OnPlay?.Invoke(m_animName, 0f);
        OnPlayStart?.Invoke(m_animName, 0f);
    }

    public override void Stop() => isPlaying = false;

    public override void Resume() => isPlaying = true;

    public override void Update(float dt)
    {
        if (animData is { } data && animClip is { } clip)
        {
            if (data.length <= 0f) ShowFrame(clip.startIndex);
            else if (isPlaying) Advance(data, dt);
        }
        UpdatePosition();
    }

    public override void SetScale(float x, float y, float z)
    {
        base.SetScale(x, y, z);
        ResetScale();
    }

    public void ResetScale()
    {
        Scale = fixSpritePos ? new Vector3(m_Scale.X * spriteScale.X, m_Scale.Y * spriteScale.Y, m_Scale.Z) : m_Scale;
        float perPixel = animItem is { sourceSize: > 0 } item ? 100f / item.sourceSize : 0f;
        sourceScale = new Vector3(Scale.X * perPixel, Scale.Y * perPixel, 1f);
    }

    /// <summary>Faces the direction vector in the xy plane: its clockwise angle from straight down.</summary>
    public int SetAngle(Vector3 direct)
    {
        float a = MathF.Atan2(direct.X, -direct.Y) * (180f / MathF.PI);
        return SetAngle(a >= 0f ? 360f - a : -a);
    }

    /// <summary>Faces an angle in degrees; returns the direction it gives (-1 with custom sectors that miss, which changes nothing).</summary>
    public int SetAngle(float angle)
    {
        float r = angle % ANGLE_MAX;
        if (r < 0f) r = ANGLE_MAX - r;
        if (fixAngleCurve && mCurve is not null) r = mCurve.Evaluate(r);
        mAngle = r;
        int direct = CaclDirect(r);
        if (direct >= 0 && direct != mDirection && FixOffset(direct)) SetDirection(direct, force: false);
        _renderData?.SetRotate(this, _renderIndex);
        return direct;
    }

    /// <summary>The direction of an angle: the custom sector holding it, or the equal sector, direction 0 centred on 0.</summary>
    public int CaclDirect(float angle)
    {
        if (customAngle) return animData?.GetDirectIndex(angle) ?? -1;
        if (mDirectionCount <= 0) return 0;
        float v = angle + mAngleSnap / 2f;
        if (v >= ANGLE_MAX) v -= ANGLE_MAX;
        return Math.Clamp((int)(v / mAngleSnap), 0, mDirectionCount);
    }

    /// <summary>
    /// Whether a change to the neighbouring <paramref name="direct"/> may be taken: only when the angle is not
    /// within <see cref="AngleOffset"/> of a border of plain sectors (no half-sector shift here), which keeps a
    /// sprite from flickering between two directions.
    /// </summary>
    public bool FixOffset(int direct)
    {
        if (Math.Abs(mDirection - direct) != 1 || mDirection == -1) return true;
        float above = Wrap((mAngle + AngleOffset) % ANGLE_MAX);
        float below = Wrap((mAngle - AngleOffset) % ANGLE_MAX);
        return (int)(below / mAngleSnap) == (int)(above / mAngleSnap);

        static float Wrap(float v) => v < 0f ? ANGLE_MAX - v : v;
    }

    public override float GetAnimLength(string anim)
    {
        if (animItem?.GetItem(anim) is not { } data) return 0f;
        return m_SpeedFactor > float.Epsilon ? data.length * m_SpeedFactor : data.length;
    }

    public override void ReplaceData(AnimBase anim)
    {
        _renderIndex = anim._renderIndex;
        if (_renderData is null) return;
        _renderData.SetRotate(this, _renderIndex);
        _renderData.SetScale(this, _renderIndex);
    }

    private void Advance(SpriteAnimData.AnimData data, float dt)
    {
        m_animTime += m_PlaySpeed * dt;
        if (m_animTime >= data.length)
        {
            OnPlayEnd?.Invoke(m_animName!, 1f);
            if (isLoop)
            {
                m_animTime %= data.length;
                OnPlayStart?.Invoke(m_animName!, 0f);
            }
            else if (string.IsNullOrEmpty(m_animNameDefault))
            {
                isPlaying = false;
                m_animTime = data.length;
                OnStop?.Invoke(m_animName!, Progress());
            }
            else
            {
                Play(m_animNameDefault, true);
            }
        }
        // A default play may have switched the animation; what follows reads the current one.
        if (animData is not { length: > 0f } current || animClip is not { } clip) return;
        PlayTime = m_animTime / current.length * clip.length + clip.startIndex;
        OnPlayUpdate?.Invoke(m_animName!, m_animTime / current.length);
        ShowFrame(Math.Clamp((int)PlayTime, clip.startIndex, clip.endIndex));
    }

    private void ShowFrame(int index)
    {
        if (index == animIndex || animSkin is null) return;
        animIndex = index;
        animSkinInfo = animSkin.GetSpriteInfo(index);
        spriteScale = animSkinInfo.scale;
        spritePos = animSkinInfo.pos * new Vector2(m_Scale.X, m_Scale.Y);
        ResetScale();
    }

    private void UpdatePosition()
    {
        Vector3 p = m_position;
        if (hasParent && m_parent is not null && EngineObject.IsAlive(m_parent.Node)) p += m_parent.Position;
        else hasParent = false;
        if (fixSpritePos)
        {
            p.X += isMirror ? -spritePos.X : spritePos.X;
            p.Y += spritePos.Y;
        }
        if (fixZ) p.Z += fixZOffset + p.Y / OFFSET_Y - p.X / OFFSET_X;
        Position = p;
    }

    private void SetDirection(int direct, bool force)
    {
        if (direct == mDirection && !force) return;
        mDirection = direct;
        if (animData is not { } data) return;
        mDirectionCount = data.clips.Count;
        mAngleSnap = mDirectionCount > 0 ? ANGLE_MAX / mDirectionCount : 0f;
        if (mDirection >= mDirectionCount || mDirection < 0) mDirection = 0;
        animClip = mDirectionCount > 0 ? data.clips[mDirection] : null;
        isMirror = animClip?.isMirror ?? false;
    }

    private float Progress() => animData is { length: > 0f } data ? m_animTime / data.length : 0f;
}
