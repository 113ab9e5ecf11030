using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>What an atlas template holds: the material every sprite is drawn with, and the sprites.</summary>
public sealed class AtlasData
{
    public MaterialAsset? material;
    public List<SpriteData> sprites = new();

    public sealed class SpriteData
    {
        public SpriteAsset? sprite;
        public Vector4 padding;
        public bool trim;

        /// <summary>The sprite's name, or "" without a sprite.</summary>
        public string name => sprite?.Name ?? string.Empty;
    }
}
