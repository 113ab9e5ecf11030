using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Plays a sprite-sheet animation on the <see cref="ImageEx"/> of its node. The image keeps no sprite of its own: it
/// draws through its own copy of the animation's material, whose "_Position" is the current frame's rectangle and
/// whose "_Color" the animation's tint. The node follows the animation's scale, its frame offset (in units of
/// <see cref="PerUnit"/> pixels) and its mirroring; the animation's visibility culls the image and its layer
/// becomes the node's layer.
/// </summary>
public class ImageSprite : Behaviour
{
    public const string Property_Position = "_Position";
    public const string Property_Color = "_Color";
    public const float PerUnit = 100f;

    private bool mIsInit;
    private ImageEx? mImage;
    private AnimSprite? mAnim;
    private Node? mGo;
    private RectTransform? mTran;
    private Material? mMat;
    private int animIndex = -1;
    private bool isMirror;
    private SpriteAnimData.SpriteSkinItem? mSkin;
    private Vector2 spritePosition;
    private Vector2 mPosition;

    public string? AnimName => mAnim?.AnimName;

    /// <summary>The anchored position the animation's frame offsets are added to.</summary>
    public Vector2 Position
    {
        get => mPosition;
        set => mPosition = value;
    }

    public Vector2 Size
    {
        get => mTran?.SizeDelta ?? Vector2.Zero;
        set
        {
            if (mTran is not null) mTran.SizeDelta = value;
        }
    }

    /// <summary>The animation object, for native callers.</summary>
    internal AnimSprite? Anim => mAnim;

    /// <summary>Starts playing <paramref name="anim"/> with <paramref name="skin"/> (the animation's own skin when null) through a copy of <paramref name="material"/>.</summary>
    public void Init(Material material, SpriteAnimData anim, SpriteAnimData.SpriteSkinItem? skin = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(anim);
        mAnim = new AnimSprite { AnimData = anim };
        mAnim.Init(anim.key);
        if (skin is not null) mAnim.animSkin = skin;
        mSkin = mAnim.animSkin;
        if (mMat is not null) DestroyImmediate(mMat);
        mMat = new Material(material);
        mImage!.Material = mMat;
        mPosition = mTran!.AnchoredPosition;
        animIndex = -1;
        mAnim.onChangeVisible = ChangeVisible;
        mAnim.onChangeLayer = ChangeLayer;
        mIsInit = true;
    }

    public void Play(string anim, bool loop) => mAnim?.Play(anim, loop);

    public void SetSpeed(float speed) => mAnim?.SetSpeed(speed);

    public void SetAngle(float angle) => mAnim?.SetAngle(angle);

    public void SetDefaultAnimation(string anim) => mAnim?.SetDefaultAnimation(anim);

    public void Stop() => mAnim?.Stop();

    public void Resume() => mAnim?.Resume();

    public float GetAnimLength(string anim) => mAnim?.GetAnimLength(anim) ?? 0f;

    public void ChangeVisible(bool visible)
    {
        if (mImage is not null) mImage.m_Cull = !visible;
    }

    public void ChangeLayer(int layer)
    {
        if (mGo is not null) mGo.Layer = layer;
    }

    protected override void Awake()
    {
        mGo = Node;
        mTran = RectTransform.Of(Node);
        mImage = Node.GetBehaviour<ImageEx>() ?? Node.AddBehaviour<ImageEx>();
        mImage.Sprite = null;
    }

    protected override void Update()
    {
        if (!mIsInit || mAnim is null || mMat is null) return;
        mAnim.Update(Time.DeltaTime);
        if (mAnim.animIndex != animIndex)
        {
            animIndex = mAnim.animIndex;
            if (mAnim.animSkinInfo is { } frame) mMat.SetVector(Property_Position, frame.uv);
            spritePosition = mAnim.spritePos * PerUnit;
        }
        if (mAnim.isMirror != isMirror)
        {
            isMirror = mAnim.isMirror;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, isMirror ? MathF.PI : 0f);
        }
        Transform.LocalScale = mAnim.Scale;
        mTran!.AnchoredPosition = mPosition + (isMirror ? spritePosition with { X = -spritePosition.X } : spritePosition);
        mMat.SetColor(Property_Color, mAnim.m_Color);
    }

    protected override void OnDestroy()
    {
        if (mMat is not null) DestroyImmediate(mMat);
        mMat = null;
    }
}
