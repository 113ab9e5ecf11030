using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// One sprite of the per-sprite back end: a node with a sprite renderer, kept in step with the sprite. The
/// renderer is touched only when the frame, the mirroring or the colour changed; mirroring flips the renderer.
/// </summary>
public sealed class SpriteRend
{
    public AnimSprite mAnim = null!;
    public Node mGo = null!;
    public Transform mTran = null!;
    public SpriteRenderer mRender = null!;

    /// <summary>The frame index last shown.</summary>
    public int animIndex = -1;
    public bool isMirror;
    public SpriteAnimData.SpriteSkinItem? mSkin;

    public void Init(AnimSprite anim)
    {
        mAnim = anim;
        mGo = new Node(anim.Key ?? "Sprite");
        mTran = mGo.Transform;
        mRender = mGo.AddBehaviour<SpriteRenderer>();
        mRender.SortingOrder = 0;
        mSkin = anim.animSkin;
        anim.onChangeVisible = ChangeVisible;
        anim.onChangeLayer = ChangeLayer;
        UpdateRotate();
    }

    public void Update(float dt)
    {
        if (mAnim.AnimIndex != animIndex && mAnim.AnimIndex >= 0 && mSkin is not null)
        {
            animIndex = mAnim.AnimIndex;
            mRender.Sprite = mSkin.GetSpriteInfo(animIndex).sprite;
        }
        if (mAnim.isMirror != isMirror) UpdateRotate();
        if (mAnim.isColorDirty)
        {
            mRender.Color = mAnim.m_Color;
            mAnim.isColorDirty = false;
        }
        mTran.LocalScale = mAnim.SourceScale;
        mTran.Position = mAnim.Position;
    }

    public void UpdateRotate()
    {
        isMirror = mAnim.isMirror;
        mRender.FlipX = isMirror;
    }

    public void ChangeVisible(bool visible)
    {
        if (EngineObject.IsAlive(mRender)) mRender.Enabled = visible;
    }

    public void ChangeLayer(int layer)
    {
        if (EngineObject.IsAlive(mGo)) mGo.Layer = layer;
    }

    /// <summary>Destroys the node at once.</summary>
    public void Dispose()
    {
        if (EngineObject.IsAlive(mGo)) EngineObject.DestroyImmediate(mGo);
    }
}
