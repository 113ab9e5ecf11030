using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        Convert(bytes.AsSpan(0, count), m_pixels.AsSpan(0, count));
        m_texture.SetPixels32(0, 0, width, width, m_pixels.AsSpan(0, count));
        m_texture.Apply();
    }

    /// <summary>The texels of territory bytes, eight at a time where the machine has vectors.</summary>
    public static void Convert(ReadOnlySpan<byte> bytes, Span<Color32> texels)
    {
        // A texel read as a little-endian 32-bit word is R in the low byte and A in the high one.
        Span<uint> words = MemoryMarshal.Cast<Color32, uint>(texels);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + Vector256<byte>.Count <= bytes.Length; i += Vector256<byte>.Count)
            {
                (Vector256<ushort> low, Vector256<ushort> high) = Vector256.Widen(Vector256.Create(bytes[i..]));
                (Vector256<uint> a, Vector256<uint> b) = Vector256.Widen(low);
                (Vector256<uint> c, Vector256<uint> d) = Vector256.Widen(high);
                Span<uint> target = words[i..];
                Words(a).CopyTo(target);
                Words(b).CopyTo(target[8..]);
                Words(c).CopyTo(target[16..]);
                Words(d).CopyTo(target[24..]);
            }
        }
        for (; i < bytes.Length; i++)
            texels[i] = s_colours[bytes[i]];
    }

    // The rule of ColourOf on eight bytes widened to words: masks of all ones where a comparison holds.
    private static Vector256<uint> Words(Vector256<uint> value)
    {
        Vector256<uint> ten = Vector256.Create(10u);
        Vector256<uint> opaque = Vector256.GreaterThan(value, ten);
        Vector256<uint> kind = value - (opaque & ten);
        return (Vector256.Equals(kind, Vector256.Create(1u)) & Vector256.Create(0x000000FFu))
            | (Vector256.Equals(kind, Vector256.Create(2u)) & Vector256.Create(0x0000FF00u))
            | (Vector256.Equals(kind, Vector256.Create(3u)) & Vector256.Create(0x00FF0000u))
            | (opaque & Vector256.Create(0xFF000000u));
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
