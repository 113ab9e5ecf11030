using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture: its pixel rectangle (bottom-left origin), the pivot inside it (normalised, default the
/// centre) and how many pixels make one world unit. Its own mesh is the rectangle's quad, or, for a sprite the atlas
/// packer cut to the outline of its opaque pixels, that polygon: uv points inside the rectangle and triangles
/// over them.
/// </summary>
public sealed class Sprite : GraphicsResource
{
    private static readonly int[] s_quadTriangles = [0, 1, 2, 2, 3, 0];

    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name, Vector2[]? uvs, int[]? triangles) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        var uv = UvRect;
        Uvs = uvs ?? [new(uv.XMin, uv.YMin), new(uv.XMin, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.YMin)];
        Triangles = triangles ?? s_quadTriangles;
        IsPolygon = uvs is not null;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The point the sprite is placed by, normalised over <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top border widths in pixels (for sliced drawing by interface images).</summary>
    public Vector4 Border { get; }

    /// <summary>The rectangle in normalised texture coordinates (the outer uv rectangle).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The points of the sprite's own mesh in normalised texture coordinates (the quad's corners unless it is a polygon).</summary>
    public IReadOnlyList<Vector2> Uvs { get; }

    /// <summary>Three indices into <see cref="Uvs"/> per triangle.</summary>
    public IReadOnlyList<int> Triangles { get; }

    /// <summary>Whether the mesh is a polygon of the packer rather than the rectangle's quad.</summary>
    public bool IsPolygon { get; }

    /// <summary>World-space size at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>
    /// A sprite over a rectangle of the texture; with <paramref name="uvs"/> and <paramref name="triangles"/> its mesh
    /// is that polygon, whose points must lie inside the rectangle and whose indices must name them.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null,
        Vector2[]? uvs = null, int[]? triangles = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite rectangle {rect} does not lie inside the {texture.Width}x{texture.Height} texture \"{texture.Name}\".", nameof(rect));
        if ((uvs is null) != (triangles is null))
            throw new ArgumentException("A sprite polygon needs both its uv points and its triangles.", nameof(uvs));
        if (uvs is not null) CheckPolygon(texture, rect, uvs, triangles!);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.Name, uvs, triangles);
    }

    private static void CheckPolygon(Texture texture, Rect rect, Vector2[] uvs, int[] triangles)
    {
        if (uvs.Length < 3 || triangles.Length == 0 || triangles.Length % 3 != 0)
            throw new ArgumentException($"A sprite polygon needs at least 3 points and whole triangles, not {uvs.Length} points and {triangles.Length} indices.", nameof(triangles));
        // Half a texel of slack: the packer's outline runs along texel edges.
        float slackU = 0.5f / texture.Width, slackV = 0.5f / texture.Height;
        float uMin = rect.XMin / texture.Width - slackU, uMax = rect.XMax / texture.Width + slackU;
        float vMin = rect.YMin / texture.Height - slackV, vMax = rect.YMax / texture.Height + slackV;
        foreach (var uv in uvs)
            if (!(uv.X >= uMin && uv.X <= uMax && uv.Y >= vMin && uv.Y <= vMax))
                throw new ArgumentException($"Sprite polygon point {uv} lies outside the sprite's rectangle {rect}.", nameof(uvs));
        foreach (int index in triangles)
            if ((uint)index >= (uint)uvs.Length)
                throw new ArgumentException($"Sprite polygon index {index} names no point (there are {uvs.Length}).", nameof(triangles));
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
