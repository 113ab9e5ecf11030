using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>A sprite animation notice: the animation's name and its progress, 0 to 1.</summary>
public delegate void PlayEvent(string animName, float precent);

/// <summary>
/// The state of one animated world sprite: what plays, how far it got, where, how large and in which colour it is
/// drawn, and the scripts' five notices. A plain data object; the render module advances it and its back ends
/// read it. Main thread only.
/// </summary>
public abstract class AnimBase
{
    public string? m_animNameDefault;
    public string? m_animName;

    /// <summary>Seconds into the current pass.</summary>
    public float m_animTime;
    public float m_PlaySpeed = 1f;

    /// <summary>Random speed factor; not above <see cref="float.Epsilon"/> means none.</summary>
    public float m_SpeedFactor;

    /// <summary>Fractional frame index of the current moment.</summary>
    public float PlayTime;
    public bool isPlaying;
    public bool isMirror;
    public bool isLoop;
    public bool hasParent;
    public Transform? m_parent;
    public Vector3 m_position;

    /// <summary>World position to draw at, computed each frame.</summary>
    public Vector3 Position;
    public Vector3 m_Scale = Vector3.One;

    /// <summary>Scale to draw with, computed at each frame change.</summary>
    public Vector3 Scale = Vector3.One;
    public Color m_Color = Color.White;

    /// <summary>The tint changed since a back end last applied it.</summary>
    public bool isColorDirty = true;
    public RenderData? _renderData;
    public int _renderIndex;
    public bool IsVisible = true;
    public Action<bool>? onChangeVisible;
    public int m_Layer;
    public Action<int>? onChangeLayer;
    public PlayEvent? OnPlay;
    public PlayEvent? OnStop;
    public PlayEvent? OnPlayStart;
    public PlayEvent? OnPlayEnd;
    public PlayEvent? OnPlayUpdate;

    public string? AnimName => m_animName;

    /// <summary>This sprite's slot in its block's instance data.</summary>
    public int RenderIndex => _renderIndex;

    public abstract void Init(string key);

    public abstract void SetDefaultAnimation(string anim);

    public abstract void Play(string anim, bool loop);

    public abstract void Stop();

    public abstract void Resume();

    public abstract void Update(float dt);

    /// <summary>Takes over <paramref name="anim"/>'s slot in the instance data.</summary>
    public abstract void ReplaceData(AnimBase anim);

    public abstract float GetAnimLength(string anim);

    public virtual void SetPosition(float x, float y, float z) => m_position = new Vector3(x, y, z);

    /// <summary>The drawn scale follows at the next frame change or the next three-value call.</summary>
    public virtual void SetScale(float value) => m_Scale = new Vector3(value, value, 1f);

    public virtual void SetScale(float x, float y, float z) => m_Scale = new Vector3(x, y, z);

    public void SetOnPlay(PlayEvent? callback) => OnPlay = callback;

    public void SetOnStop(PlayEvent? callback) => OnStop = callback;

    public void SetPlayStart(PlayEvent? callback) => OnPlayStart = callback;

    public void SetPlayEnd(PlayEvent? callback) => OnPlayEnd = callback;

    public void SetPlayUpdate(PlayEvent? callback) => OnPlayUpdate = callback;

    public void SetRenderData(RenderData? data, int index)
    {
        _renderData = data;
        _renderIndex = index;
    }

    public void SetSpeed(float speed)
    {
        if (speed <= float.Epsilon) return;
        m_PlaySpeed = m_SpeedFactor > float.Epsilon ? m_SpeedFactor * speed : speed;
    }

    /// <summary>A random factor from min to max; the speed is multiplied by it, so repeated calls compound.</summary>
    public void RandomSpeed(float min, float max)
    {
        m_SpeedFactor = min + (float)MathUtils.RANDOM.NextDouble() * (max - min);
        if (m_PlaySpeed > float.Epsilon && m_SpeedFactor > float.Epsilon) m_PlaySpeed *= m_SpeedFactor;
    }

    public void Move(float x, float y, float z) => m_position += new Vector3(x, y, z);

    public void SetParent(Transform? parent)
    {
        m_parent = parent;
        hasParent = parent is not null && EngineObject.IsAlive(parent.Node);
    }

    public void SetVisible(bool visible)
    {
        if (visible == IsVisible) return;
        IsVisible = visible;
        onChangeVisible?.Invoke(visible);
    }

    public void SetLayer(int layer)
    {
        if (layer == m_Layer) return;
        m_Layer = layer;
        onChangeLayer?.Invoke(layer);
    }

    public void SetAlpha(float alpha)
    {
        m_Color = m_Color with { A = alpha };
        isColorDirty = true;
    }

    public void SetColor(Color color)
    {
        m_Color = color;
        isColorDirty = true;
    }

    public void SetColor(float r, float g, float b)
    {
        m_Color = new Color(r, g, b, m_Color.A);
        isColorDirty = true;
    }

    /// <summary>Where <see cref="Position"/> falls in the canvas' local space.</summary>
    public Vector2 GetUIPosition(Canvas canvas) => Position.GetUIPosition(canvas);
}
