using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// The data asset "ui/atlas_tp_padding.asset": one entry per atlas (lower-case name) with its polygon flag and
/// the padding of each of its sprites. Sprite names are global; a later entry wins.
/// </summary>
public sealed class PaddingData : DataAsset
{
    public List<AtlasInfo> atlas = new();

    /// <summary>Replaces the sprites and flag of the entry of that (lower-cased) name, or appends a new entry.</summary>
    public void AddAtlas(string name, bool isPoly, List<SpriteInfo> sprites)
    {
        ArgumentNullException.ThrowIfNull(name);
        string key = name.ToLowerInvariant();
        AtlasInfo? entry = atlas.Find(a => a.name == key);
        if (entry is null)
        {
            entry = new AtlasInfo { name = key };
            atlas.Add(entry);
        }
        entry.isPoly = isPoly;
        entry.sprites = sprites ?? new List<SpriteInfo>();
    }

    public sealed class AtlasInfo
    {
        public string name = string.Empty;
        public bool isPoly;
        public List<SpriteInfo> sprites = new();
    }

    public sealed class SpriteInfo
    {
        public string name = string.Empty;
        public Vector4 padding;
    }
}
