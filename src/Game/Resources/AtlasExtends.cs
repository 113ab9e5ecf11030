/*
 * Fills an atlas template's sprite list and maintains the matching padding data entries. Both
 * getters walk the same list in order, so their results fit AddAtlasEx as parallel lists.
 * AtlasModule finds a sprite's atlas through the padding data, then its entry in the template, so
 * names must agree.
 */
using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>Authoring operations that fix what atlas templates and the padding data hold; the running game does not call them.</summary>
public static class AtlasExtends
{
    public static void SetAtlasData(AtlasHierarchy hierarchy, IReadOnlyList<SpriteAsset> sprites, IReadOnlyList<Vector4> paddings,
        IReadOnlyList<bool> trims, MaterialAsset? material)
    {
        ArgumentNullException.ThrowIfNull(hierarchy);
        // Index i describes one sprite across the lists; a mismatch, say 3 sprites and 2 trims,
        // throws before the hierarchy changes.
        if (sprites.Count != paddings.Count || sprites.Count != trims.Count)
            throw new ArgumentException("Sprites, paddings and trims must be lists of equal length.");
        var data = new AtlasData { material = material };
        for (int i = 0; i < sprites.Count; i++)
            data.sprites.Add(new AtlasData.SpriteData { sprite = sprites[i], padding = paddings[i], trim = trims[i] });
        // Replaces the whole record, so earlier sprites and material are not merged in.
        hierarchy.atlas = data;
    }

    public static List<Vector4> GetSpriteDataPadding(AtlasHierarchy hierarchy) => hierarchy.atlas.sprites.Select(s => s.padding).ToList();

    /// <summary>
    /// An entry without a sprite yields "", keeping positions aligned with the paddings.
    /// </summary>
    public static List<string> GetSpriteDataName(AtlasHierarchy hierarchy) => hierarchy.atlas.sprites.Select(s => s.name).ToList();

    public static void AddAtlasEx(PaddingData data, string name, bool isPoly, IReadOnlyList<string> spriteNames, IReadOnlyList<Vector4> paddings)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (spriteNames.Count != paddings.Count)
            throw new ArgumentException("Sprite names and paddings must be lists of equal length.");
        var sprites = new List<PaddingData.SpriteInfo>();
        for (int i = 0; i < spriteNames.Count; i++)
            sprites.Add(new PaddingData.SpriteInfo { name = spriteNames[i], padding = paddings[i] });
        data.AddAtlas(name, isPoly, sprites);
    }

    public static void RemoveAtlasItem(PaddingData data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The match is case-sensitive after lowering: "Main" removes entries stored as "main".
        string key = name.ToLowerInvariant();
        data.atlas.RemoveAll(a => a.name == key);
    }
}
