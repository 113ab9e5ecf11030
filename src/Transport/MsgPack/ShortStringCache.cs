using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace com.zovn.msgpack;

/// <summary>
/// Remembers recently decoded short texts by their UTF-8 bytes. Payload keys and small enumerated
/// values repeat in every message, so most short texts are found here instead of being decoded and
/// allocated again. Entries are immutable and slots are replaced whole, so concurrent readers need no
/// lock; a slot is only a guess and every hit is checked against the bytes, so a collision (even a
/// forced one) costs a miss, never a wrong text.
/// </summary>
internal static class ShortStringCache
{
    public const int MaxLength = 32;

    /// <summary>Texts up to this many bytes are identified by one 64-bit word alone.</summary>
    public const int WordLength = 8;

    private const int SlotBits = 10;
    private const int SlotCount = 1 << SlotBits;

    private static readonly Entry?[] slots = new Entry?[SlotCount];

    /// <summary>
    /// The cached text, or null. <paramref name="head"/> is the first eight bytes as one little-endian
    /// number, zero-padded past the text's end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? Find(ReadOnlySpan<byte> utf8, ulong head, out int slot)
    {
        ulong tail = utf8.Length > WordLength ? BinaryPrimitives.ReadUInt64LittleEndian(utf8[^WordLength..]) : 0;
        slot = (int)(((head ^ (tail * 0x9E3779B97F4A7C15UL) ^ (ulong)utf8.Length) * 0xBF58476D1CE4E5B9UL) >> (64 - SlotBits));
        Entry? entry = slots[slot];
        if (entry is null || entry.Head != head || entry.Length != utf8.Length)
            return null;
        return utf8.Length <= WordLength || utf8.SequenceEqual(entry.Utf8) ? entry.Text : null;
    }

    /// <summary>Remembers a text; only bytes already proven valid UTF-8 are ever added.</summary>
    public static void Add(int slot, ulong head, ReadOnlySpan<byte> utf8, string text) =>
        slots[slot] = new Entry(head, utf8.Length, utf8.Length > WordLength ? utf8.ToArray() : [], text);

    private sealed record Entry(ulong Head, int Length, byte[] Utf8, string Text);
}
