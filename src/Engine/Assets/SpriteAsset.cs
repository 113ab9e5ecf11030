using System.Numerics;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>A rectangle of a texture with a pivot, nine-slice borders and, for a polygon sprite, its uv points and triangles.</summary>
public sealed class SpriteAsset : Asset
{
    private readonly string m_texturePath;
    private TextureAsset? m_texture;

    /// <summary>A sprite over a texture made at run time.</summary>
    public SpriteAsset(string name, TextureAsset texture, Vector4 rect, Vector2 pivot, Vector4 border = default, Vector4 padding = default, float pixelsPerUnit = 100f,
        Vector2[]? uvs = null, int[]? triangles = null)
        : base(name)
    {
        Uvs = uvs;
        Triangles = triangles;
        ArgumentNullException.ThrowIfNull(texture);
        m_texture = texture;
        m_texturePath = texture.Path;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        Padding = padding;
        PixelsPerUnit = pixelsPerUnit;
    }

    private SpriteAsset(string name, Source source) : base(name)
    {
        m_texturePath = source.texture ?? "";
        Rect = ToVector4(source.rect);
        Pivot = source.pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        Border = ToVector4(source.border);
        Padding = ToVector4(source.padding);
        PixelsPerUnit = source.pixelsPerUnit > 0 ? source.pixelsPerUnit : 100f;
        if (source.uv is not null)
        {
            var uvs = new Vector2[source.uv.Length / 2];
            for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(source.uv[2 * i], source.uv[2 * i + 1]);
            Uvs = uvs;
        }
        Triangles = source.triangles;
    }

    public TextureAsset? Texture
    {
        get { ThrowIfDestroyed(); return m_texture; }
    }

    /// <summary>x, y (from the bottom-left), width, height in pixels.</summary>
    public Vector4 Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Transparent margins trimmed away when the sprite was packed: left, bottom, right, top.</summary>
    public Vector4 Padding { get; }

    public float PixelsPerUnit { get; }

    /// <summary>A polygon sprite's points in normalised texture coordinates; null for a rectangle.</summary>
    public Vector2[]? Uvs { get; }

    /// <summary>A polygon sprite's triangles, three indices into <see cref="Uvs"/> each; null for a rectangle.</summary>
    public int[]? Triangles { get; }

    internal static SpriteAsset Decode(string name, ReadOnlySpan<byte> json)
    {
        var source = AssetJson.Deserialize<Source>(json, $"sprite \"{name}\"");
        if (source.rect is not { Length: 4 }) throw new BundleFormatException($"sprite \"{name}\": \"rect\" needs four numbers.");
        if ((source.uv is null) != (source.triangles is null) || source.uv is { Length: var n } && n % 2 != 0)
            throw new BundleFormatException($"sprite \"{name}\": a polygon needs \"uv\" as pairs of numbers and \"triangles\" together.");
        return new SpriteAsset(name, source);
    }

    internal override void ResolveReferences(AssetResolver resolver)
    {
        if (m_texture is null && m_texturePath.Length > 0)
            m_texture = resolver.Resolve(m_texturePath, typeof(TextureAsset)) as TextureAsset;
    }

    protected override void ReleaseData() => m_texture = null;

    private static Vector4 ToVector4(float[]? v) => v is { Length: 4 } ? new Vector4(v[0], v[1], v[2], v[3]) : Vector4.Zero;

    internal sealed class Source
    {
        [JsonInclude] public string? texture;
        [JsonInclude] public float[]? rect;
        [JsonInclude] public float[]? pivot;
        [JsonInclude] public float[]? border;
        [JsonInclude] public float[]? padding;
        [JsonInclude] public float pixelsPerUnit;
        [JsonInclude] public float[]? uv;
        [JsonInclude] public int[]? triangles;
    }
}
