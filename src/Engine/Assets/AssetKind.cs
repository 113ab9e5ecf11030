namespace Engine.Assets;

/// <summary>What a bundle entry holds; stored as one byte in the bundle table.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    DataAsset = 4,
    Template = 5,
    Scene = 6,
    Material = 7,
    Shader = 8,
    ShaderVariants = 9,
    AudioClip = 10,
    Font = 11,
    Manifest = 12,
    AnimationClip = 13,
    Skeleton = 14,
}
