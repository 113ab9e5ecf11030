using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The CPU-side texture of the territory overlay: one texel per grid, written from the scripts' square of bytes
/// and uploaded once per change. A byte above 10 is an opaque texel of colour byte - 10, otherwise a transparent
/// one of colour byte: 1 red, 2 green, 3 blue, anything else black.
/// </summary>
public sealed class TerritoryOverlay
{
    private const int OpaqueAbove = 10;

    private static readonly Color32[] s_colours = Enumerable.Range(0, 256).Select(v => ColourOf((byte)v)).ToArray();

    private readonly Texture2D m_texture;
    private Color32[] m_pixels = [];

    public TerritoryOverlay(Texture2D texture) => m_texture = texture;

    public Texture2D Texture => m_texture;

    /// <summary>The texel of one territory byte.</summary>
    public static Color32 ColourOf(byte value)
    {
        bool opaque = value > OpaqueAbove;
        int kind = opaque ? value - OpaqueAbove : value;
        byte alpha = opaque ? (byte)255 : (byte)0;
        return kind switch
        {
            1 => new Color32(255, 0, 0, alpha),
            2 => new Color32(0, 255, 0, alpha),
            3 => new Color32(0, 0, 255, alpha),
            _ => new Color32(0, 0, 0, alpha),
        };
    }

    /// <summary>Why a square cannot be drawn, or null when it can: the width and the bytes must fit the texture.</summary>
    public string? Refusal(int width, byte[]? bytes)
    {
        if (width < 0)
            return $"a negative width {width}";
        if (width > m_texture.Width || width > m_texture.Height)
            return $"a width of {width} on a texture of {m_texture.Width} x {m_texture.Height}";
        long needed = (long)width * width;
        if (bytes is null || bytes.Length < needed)
            return $"{bytes?.Length ?? 0} bytes for a square of {width} x {width}";
        return null;
    }

    /// <summary>Writes the square into the bottom-left corner (byte i * width + j is texel (j, i)) and uploads once.</summary>
    public void Draw(int width, byte[] bytes)
    {
        int count = width * width;
        if (m_pixels.Length < count)
            m_pixels = new Color32[count];
        for (int i = 0; i < count; i++)
            m_pixels[i] = s_colours[bytes[i]];
        m_texture.SetPixels32(0, 0, width, width, m_pixels.AsSpan(0, count));
        m_texture.Apply();
    }

    /// <summary>Every texel transparent black, uploaded.</summary>
    public void Clear()
    {
        int count = m_texture.Width * m_texture.Height;
        if (m_pixels.Length < count)
            m_pixels = new Color32[count];
        Array.Clear(m_pixels, 0, count);
        m_texture.SetPixels32(0, 0, m_texture.Width, m_texture.Height, m_pixels.AsSpan(0, count));
        m_texture.Apply();
    }
}
