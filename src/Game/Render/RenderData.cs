using System.Numerics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>The per-instance arrays of one instanced block: one slot per sprite, packed each frame for drawing.</summary>
public abstract class RenderData
{
    public const int MaxCount = 1000;

    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
    public static readonly Quaternion identity = Quaternion.Identity;

    /// <summary>Sprites held.</summary>
    public int Count;

    /// <summary>Sprites packed for drawing this frame (the visible ones with a frame).</summary>
    public int RealCount;

    public Matrix4x4[] mMatrixs = [];

    public bool isFull => Count == MaxCount;

    public abstract void Update();

    public abstract void AddData(AnimBase anim);

    public abstract void RemoveData(AnimBase anim);

    public abstract void SetProperty(MaterialPropertyBlock block);

    public abstract void SetRotate(AnimBase anim, int index);

    public abstract void SetScale(AnimBase anim, int index);

    /// <summary>Mirrored sprites are drawn as they are, the others turned half about the vertical axis.</summary>
    protected static Quaternion Facing(AnimBase anim) => anim.isMirror ? ConstDefine.Forward : ConstDefine.Back;
}
