using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>One loaded atlas: its sprites by name and how many images show one of them.</summary>
public sealed class AtlasInfo
{
    private readonly Dictionary<string, SpriteInfo> m_sprites = new(StringComparer.Ordinal);

    public int ReferenceCount { get; set; }

    /// <summary>Real time at which <see cref="ReferenceCount"/> last fell to 0 (or the record was made).</summary>
    public float UnloadTime { get; set; }

    /// <summary>One entry per sprite data with the atlas's material, replacing entries of the same name.</summary>
    public void SetAtlas(AtlasData? atlas)
    {
        if (atlas is null)
            return;
        foreach (AtlasData.SpriteData data in atlas.sprites ?? new())
        {
            if (data?.sprite is not null)
                m_sprites[data.name] = new SpriteInfo(atlas.material, data.sprite);
        }
    }

    public void AddSprites(SpriteAsset[]? sprites)
    {
        foreach (SpriteAsset sprite in sprites ?? Array.Empty<SpriteAsset>())
            AddSprite(sprite);
    }

    /// <summary>An entry of the sprite's name gets the new sprite and keeps its material; otherwise a new entry without material.</summary>
    public void AddSprite(SpriteAsset? sprite)
    {
        if (sprite is null)
            return;
        if (m_sprites.TryGetValue(sprite.Name, out SpriteInfo? entry))
            entry.sprite = sprite;
        else
            m_sprites[sprite.Name] = new SpriteInfo(null, sprite);
    }

    public bool IsSpriteExist(string name) => m_sprites.ContainsKey(name);

    public SpriteInfo? GetSpriteInfo(string name) => m_sprites.GetValueOrDefault(name);
}
