using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>A bone of the setup pose: its parent (null for the root) and its place, turn (degrees) and scale in the parent.</summary>
public sealed record BoneData(int Index, string Name, BoneData? Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot of the setup pose: the bone it hangs on, the attachment it shows (null for none) and its colour. Slots draw in their order.</summary>
public sealed record SlotData(int Index, string Name, BoneData Bone, string? AttachmentName, Color Color);

/// <summary>A rectangle of the skeleton's texture drawn on a slot: its pixel region (bottom-left origin) and its centre, turn and size on the bone.</summary>
public sealed record RegionAttachment(string SlotName, string Name, Rect Region, float X, float Y, float Rotation, float Width, float Height);

/// <summary>
/// A skeleton's setup: bones (parents first), slots in drawing order, sprite attachments from one texture, and its
/// clips. Skeleton units are texture pixels; a world renderer divides them by <see cref="PixelsPerUnit"/>.
/// Read from ".skel" files (built by the content builder) with <see cref="Parse"/>.
/// </summary>
public sealed class SkeletonData : Asset
{
    /// <summary>The version of the skeleton format this engine reads.</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<(string Slot, string Name), RegionAttachment> m_attachments = [];
    private readonly string m_texturePath;
    private TextureAsset? m_texture;

    private SkeletonData(string name, string texturePath, float pixelsPerUnit) : base(name)
    {
        m_texturePath = texturePath;
        PixelsPerUnit = pixelsPerUnit;
    }

    public IReadOnlyList<BoneData> Bones { get; private set; } = [];

    public IReadOnlyList<SlotData> Slots { get; private set; } = [];

    public IReadOnlyList<SkeletonClip> Clips { get; private set; } = [];

    public float PixelsPerUnit { get; }

    /// <summary>The texture every attachment is cut from (null until its bundle resolved it).</summary>
    public TextureAsset? Texture
    {
        get
        {
            ThrowIfDestroyed();
            return m_texture;
        }
    }

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.Ordinal));

    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>The clip of that name, or null.</summary>
    public SkeletonClip? FindClip(string? name) => Clips.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    public RegionAttachment? GetAttachment(string slotName, string? name) =>
        name is not null && m_attachments.TryGetValue((slotName, name), out RegionAttachment? a) ? a : null;

    /// <summary>A skeleton made at run time over a texture (tests and tools); the same checks as a file.</summary>
    public static SkeletonData Create(string name, TextureAsset texture, ReadOnlySpan<byte> json)
    {
        SkeletonData data = Parse(name, json);
        data.m_texture = texture;
        return data;
    }

    /// <summary>Reads a skeleton file; a file of another version, or with a dangling name or a bad key, is refused whole.</summary>
    public static SkeletonData Parse(string name, ReadOnlySpan<byte> json)
    {
        var source = AssetJson.Deserialize<Source>(json, $"skeleton \"{name}\"");
        string what = $"skeleton \"{name}\"";
        if (source.version != FormatVersion)
            throw new BundleFormatException($"{what}: format version {source.version} is not {FormatVersion}.");
        var data = new SkeletonData(name, source.texture ?? "", source.pixelsPerUnit > 0f ? source.pixelsPerUnit : 100f);
        var bones = new List<BoneData>();
        foreach (BoneSource b in source.bones ?? [])
        {
            Require(!string.IsNullOrEmpty(b.name) && !bones.Exists(x => x.Name == b.name), $"{what}: bones need distinct names");
            BoneData? parent = b.parent is null ? null : bones.Find(x => x.Name == b.parent);
            Require(b.parent is null || parent is not null, $"{what}: bone \"{b.name}\" names a parent \"{b.parent}\" that is not listed before it");
            bones.Add(new BoneData(bones.Count, b.name!, parent, b.x, b.y, b.rotation, b.scaleX ?? 1f, b.scaleY ?? 1f));
        }
        Require(bones.Count > 0 && bones[0].Parent is null, $"{what}: the first bone is the root and has no parent");
        data.Bones = bones;
        var slots = new List<SlotData>();
        foreach (SlotSource s in source.slots ?? [])
        {
            Require(!string.IsNullOrEmpty(s.name) && !slots.Exists(x => x.Name == s.name), $"{what}: slots need distinct names");
            BoneData bone = data.FindBone(s.bone ?? "") ?? throw new BundleFormatException($"{what}: slot \"{s.name}\" hangs on an unknown bone \"{s.bone}\".");
            slots.Add(new SlotData(slots.Count, s.name!, bone, s.attachment, ColorOf(s.color, what)));
        }
        data.Slots = slots;
        foreach (AttachmentSource a in source.attachments ?? [])
        {
            Require(data.FindSlot(a.slot ?? "") is not null && !string.IsNullOrEmpty(a.name), $"{what}: attachment \"{a.name}\" needs a name and a known slot (\"{a.slot}\")");
            Require(a.region is { Length: 4 } r && r[2] > 0 && r[3] > 0 && r[0] >= 0 && r[1] >= 0, $"{what}: attachment \"{a.name}\" needs a region [x, y, width, height]");
            var region = new Rect(a.region![0], a.region[1], a.region[2], a.region[3]);
            data.m_attachments[(a.slot!, a.name!)] = new RegionAttachment(a.slot!, a.name!, region, a.x, a.y, a.rotation, a.width ?? region.Width, a.height ?? region.Height);
        }
        foreach (SlotData slot in slots)
            Require(slot.AttachmentName is null || data.GetAttachment(slot.Name, slot.AttachmentName) is not null, $"{what}: slot \"{slot.Name}\" shows an unknown attachment \"{slot.AttachmentName}\"");
        data.Clips = [.. (source.animations ?? []).Select(c => SkeletonClip.Parse(data, c, what))];
        Require(data.Clips.Select(c => c.Name).Distinct(StringComparer.Ordinal).Count() == data.Clips.Count, $"{what}: animations need distinct names");
        return data;
    }

    internal override void ResolveReferences(AssetResolver resolver)
    {
        if (m_texture is null && m_texturePath.Length > 0)
            m_texture = resolver.Resolve(m_texturePath, typeof(TextureAsset)) as TextureAsset;
    }

    protected override void ReleaseData() => m_texture = null;

    internal static void Require(bool condition, string message)
    {
        if (!condition)
            throw new BundleFormatException(message + ".");
    }

    private static Color ColorOf(float[]? rgba, string what)
    {
        if (rgba is null)
            return Color.White;
        Require(rgba.Length == 4 && rgba.All(float.IsFinite), $"{what}: a colour is [r, g, b, a]");
        return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    internal sealed class Source
    {
        [JsonInclude] public int version;
        [JsonInclude] public string? texture;
        [JsonInclude] public float pixelsPerUnit;
        [JsonInclude] public BoneSource[]? bones;
        [JsonInclude] public SlotSource[]? slots;
        [JsonInclude] public AttachmentSource[]? attachments;
        [JsonInclude] public ClipSource[]? animations;
    }

    internal sealed class BoneSource
    {
        [JsonInclude] public string? name;
        [JsonInclude] public string? parent;
        [JsonInclude] public float x, y, rotation;
        [JsonInclude] public float? scaleX, scaleY;
    }

    internal sealed class SlotSource
    {
        [JsonInclude] public string? name;
        [JsonInclude] public string? bone;
        [JsonInclude] public string? attachment;
        [JsonInclude] public float[]? color;
    }

    internal sealed class AttachmentSource
    {
        [JsonInclude] public string? slot;
        [JsonInclude] public string? name;
        [JsonInclude] public float[]? region;
        [JsonInclude] public float x, y, rotation;
        [JsonInclude] public float? width, height;
    }

    internal sealed class ClipSource
    {
        [JsonInclude] public string? name;
        [JsonInclude] public BoneTimelineSource[]? bones;
        [JsonInclude] public SlotTimelineSource[]? slots;
    }

    internal sealed class BoneTimelineSource
    {
        [JsonInclude] public string? bone;
        [JsonInclude] public float[][]? rotate;
        [JsonInclude] public float[][]? translate;
        [JsonInclude] public float[][]? scale;
    }

    internal sealed class SlotTimelineSource
    {
        [JsonInclude] public string? slot;
        [JsonInclude] public float[][]? color;
        [JsonInclude] public AttachmentKeySource[]? attachment;
    }

    internal sealed class AttachmentKeySource
    {
        [JsonInclude] public float time;
        [JsonInclude] public string? name;
    }
}
