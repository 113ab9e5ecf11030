using System.Numerics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The instance data of a block of sprites: slot i holds the sprite whose render index is i; packing writes the
/// visible sprites' matrices, atlas indices, frame rectangles and colours without gaps. Every array is allocated
/// once at full size and reused.
/// </summary>
public sealed class SpriteData : RenderData
{
    public const string Property_Index = "_Index";
    public const string Property_Position = "_Position";
    public const string Property_Color = "_Color";

    private static readonly int s_indexId = Shader.PropertyToID(Property_Index);
    private static readonly int s_positionId = Shader.PropertyToID(Property_Position);
    private static readonly int s_colorId = Shader.PropertyToID(Property_Color);

    public readonly ListEx<AnimSprite> anims = new();
    public readonly float[] indexList = new float[MaxCount];
    public readonly Vector4[] uvList = new Vector4[MaxCount];
    public readonly Vector4[] colorList = new Vector4[MaxCount];

    public SpriteData() => mMatrixs = new Matrix4x4[MaxCount];

    /// <summary>Appends the sprite; the caller makes sure the block has room.</summary>
    public override void AddData(AnimBase anim)
    {
        anims.Add((AnimSprite)anim);
        Util.SetTRS(ref mMatrixs[Count], zero, identity, anim.Scale);
        anim.SetRenderData(this, Count);
        Count++;
    }

    /// <summary>Swap removal: the last sprite takes the freed slot. The removed sprite keeps no instance data, so a second removal does nothing.</summary>
    public override void RemoveData(AnimBase anim)
    {
        var sprite = (AnimSprite)anim;
        int index = anim._renderIndex < anims.Count && ReferenceEquals(anims.Items[anim._renderIndex], sprite) ? anim._renderIndex : anims.IndexOf(sprite);
        if (index < 0) return;
        anims.RemoveAtQuick(index)?.ReplaceData(anim);
        Count--;
        anim.SetRenderData(null, 0);
    }

    public override void Update()
    {
        RealCount = 0;
        for (int i = 0; i < Count; i++)
        {
            var anim = anims.Items[i];
            if (!anim.IsVisible || anim.animSkinInfo is not { } frame) continue;
            Util.SetTRSHorizontal(ref mMatrixs[RealCount], anim.Position, Facing(anim), new Vector3(anim.Scale.X, anim.Scale.Y, 1f));
            indexList[RealCount] = frame.atlasIndex;
            uvList[RealCount] = frame.uv;
            colorList[RealCount] = anim.m_Color.ToVector4();
            RealCount++;
        }
    }

    public override void SetProperty(MaterialPropertyBlock block)
    {
        block.SetFloatArray(s_indexId, indexList);
        block.SetVectorArray(s_positionId, uvList);
        block.SetVectorArray(s_colorId, colorList);
    }

    public override void SetRotate(AnimBase anim, int index) => Util.SetTRS(ref mMatrixs[index], anim.Position, Facing(anim), anim.Scale);

    public override void SetScale(AnimBase anim, int index) => Util.SetTRS(ref mMatrixs[index], anim.Position, Facing(anim), anim.Scale);
}
