/*
 * Shows an AnimSprite in the scene by copying its state onto a node and a material. Init must run
 * first: it fills the fields the other methods read and hooks the sprite's visibility and layer
 * callbacks. Update then polls the sprite, uploading frame, mirroring and colour only on change.
 * SpriteMeshAnim drives this cycle and calls Dispose when the sprite is removed.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// One sprite of the mesh back end: a node with the module's quad mesh and its own copy of the skin material,
/// whose "_Index", "_Position" and "_Color" follow the sprite; mirroring turns the node.
/// </summary>
public sealed class SpriteMesh
{
    private static readonly int s_indexId = Shader.PropertyToID(SpriteData.Property_Index);
    private static readonly int s_positionId = Shader.PropertyToID(SpriteData.Property_Position);
    private static readonly int s_colorId = Shader.PropertyToID(SpriteData.Property_Color);

    public AnimSprite mAnim = null!;
    public Node mGo = null!;
    public Transform mTran = null!;
    public Material? mMat;
    public MeshRenderer mRender = null!;
    /// <summary>
    /// Starts at -1 so that a sprite on frame 0 still counts as changed in the first Update.
    /// </summary>
    public int animIndex = -1;
    public bool isMirror;
    public SpriteAnimData.SpriteSkinItem? mSkin;

    public void Init(AnimSprite anim, Mesh? mesh)
    {
        mAnim = anim;
        mGo = new Node(anim.Key ?? "Sprite");
        mTran = mGo.Transform;
        mGo.AddBehaviour<MeshFilter>().Mesh = mesh;
        mRender = mGo.AddBehaviour<MeshRenderer>();
        mSkin = anim.animSkin;
        if (mSkin?.material is { } material)
        {
            // Update writes frame and colour into this copy; writing them to the skin's material
            // would alter whatever else draws with it.
            mMat = new Material(material);
            mRender.SharedMaterial = mMat;
        }
        anim.onChangeVisible = ChangeVisible;
        anim.onChangeLayer = ChangeLayer;
        UpdateRotate();
    }

    public void Update(float dt)
    {
        // The index is recorded only when frame data exists, so a missing frame is tried again
        // next time.
        if (mAnim.AnimIndex != animIndex && mAnim.animSkinInfo is { } frame)
        {
            animIndex = mAnim.AnimIndex;
            mMat?.SetInt(s_indexId, frame.atlasIndex);
            mMat?.SetVector(s_positionId, frame.uv);
        }
        if (mAnim.isMirror != isMirror) UpdateRotate();
        if (mAnim.isColorDirty)
        {
            mMat?.SetColor(s_colorId, mAnim.m_Color);
            mAnim.isColorDirty = false;
        }
        mTran.LocalScale = mAnim.Scale;
        mTran.Position = mAnim.Position;
    }

    public void UpdateRotate()
    {
        isMirror = mAnim.isMirror;
        mTran.Rotation = isMirror ? ConstDefine.Forward : ConstDefine.Back;
    }

    public void ChangeVisible(bool visible)
    {
        // Dispose leaves this callback on the sprite, so it can arrive after the renderer is
        // destroyed.
        if (EngineObject.IsAlive(mRender)) mRender.Enabled = visible;
    }

    public void ChangeLayer(int layer)
    {
        if (EngineObject.IsAlive(mGo)) mGo.Layer = layer;
    }

    /// <summary>Destroys the material copy and the node at once.</summary>
    public void Dispose()
    {
        EngineObject.DestroyImmediate(mMat);
        mMat = null;
        if (EngineObject.IsAlive(mGo)) EngineObject.DestroyImmediate(mGo);
    }
}
