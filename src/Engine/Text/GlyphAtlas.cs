using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// One texture holding every glyph a font has drawn, packed in shelves. When a glyph does not fit, the texture
/// doubles (up to <see cref="MaxSize"/>) and every glyph is packed again, which moves their uvs: the owner then
/// raises its texture-rebuilt notice so texts regenerate. At the largest size a glyph that does not fit is refused,
/// and the owner may <see cref="Clear"/> the atlas to start over. The pixels are white with the coverage as alpha,
/// so the interface shader draws glyphs and images alike.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int InitialSize = 256;
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly List<(GlyphBitmap Bitmap, int Slot)> m_glyphs = [];
    private readonly List<RectInt> m_slots = [];
    private int m_shelfX, m_shelfY, m_shelfHeight;
    private byte[] m_pixels = [];

    public GlyphAtlas(string name)
    {
        Name = name;
        Size = InitialSize;
        Texture = NewTexture();
    }

    public string Name { get; }
    public int Size { get; private set; }
    public Texture2D Texture { get; private set; }
    public bool Dirty { get; private set; }

    /// <summary>Adds a glyph and tells whether the atlas grew (every uv moved) to fit it; false when it is full at <see cref="MaxSize"/>.</summary>
    public bool TryAdd(GlyphBitmap bitmap, out int slot, out bool grew)
    {
        grew = false;
        slot = -1;
        RectInt place;
        while (!TryPlace(bitmap, out place))
        {
            if (Size >= MaxSize) return false;
            Grow();
            grew = true;
        }
        slot = m_slots.Count;
        m_slots.Add(place);
        m_glyphs.Add((bitmap, slot));
        Blit(bitmap, place);
        return true;
    }

    /// <summary>Forgets every glyph and blanks the pixels, keeping the size; every slot handed out before is void.</summary>
    public void Clear()
    {
        m_glyphs.Clear();
        m_slots.Clear();
        m_shelfX = m_shelfY = m_shelfHeight = 0;
        for (int i = 3; i < m_pixels.Length; i += 4) m_pixels[i] = 0;
        Dirty = true;
    }

    /// <summary>Uv rectangle of a slot; row 0 of the texture is its bottom.</summary>
    public Rect UvRect(int slot)
    {
        if ((uint)slot >= (uint)m_slots.Count) return default; // a slot voided by Clear
        var r = m_slots[slot];
        return new Rect((float)r.X / Size, (float)r.Y / Size, (float)r.Width / Size, (float)r.Height / Size);
    }

    /// <summary>Uploads the pixels changed since the last call.</summary>
    public void Apply()
    {
        if (!Dirty) return;
        Texture.SetPixelData(m_pixels);
        Texture.Apply(updateMipmaps: false);
        Dirty = false;
    }

    private bool TryPlace(GlyphBitmap bitmap, out RectInt place)
    {
        int w = bitmap.Width + Padding, h = bitmap.Height + Padding;
        if (m_shelfX + w > Size)
        {
            m_shelfY += m_shelfHeight;
            m_shelfX = 0;
            m_shelfHeight = 0;
        }
        if (m_shelfY + h > Size || w > Size)
        {
            place = default;
            return false;
        }
        place = new RectInt(m_shelfX, m_shelfY, bitmap.Width, bitmap.Height);
        m_shelfX += w;
        m_shelfHeight = Math.Max(m_shelfHeight, h);
        return true;
    }

    private void Grow()
    {
        Size *= 2;
        var old = Texture;
        Texture = NewTexture();
        Scene.EngineObject.DestroyImmediate(old);
        m_shelfX = m_shelfY = m_shelfHeight = 0;
        for (int i = 0; i < m_glyphs.Count; i++)
        {
            var (bitmap, slot) = m_glyphs[i];
            TryPlace(bitmap, out var place);
            m_slots[slot] = place;
            Blit(bitmap, place);
        }
    }

    private Texture2D NewTexture()
    {
        var texture = new Texture2D(Size, Size, TextureFormat.RGBA32, false, $"{Name} glyphs");
        m_pixels = new byte[Size * Size * 4];
        for (int i = 0; i < m_pixels.Length; i += 4) m_pixels[i] = m_pixels[i + 1] = m_pixels[i + 2] = 255;
        texture.FilterMode = FilterMode.Bilinear;
        Dirty = true;
        return texture;
    }

    /// <summary>Writes a glyph's coverage into the texture; the bitmap's top row lands on the slot's top row.</summary>
    private void Blit(GlyphBitmap bitmap, RectInt place)
    {
        for (int row = 0; row < bitmap.Height; row++)
        {
            int y = place.Y + bitmap.Height - 1 - row;
            for (int col = 0; col < bitmap.Width; col++)
                m_pixels[(y * Size + place.X + col) * 4 + 3] = bitmap.Coverage[row * bitmap.Width + col];
        }
        Dirty = true;
    }

    private readonly record struct RectInt(int X, int Y, int Width, int Height);
}
