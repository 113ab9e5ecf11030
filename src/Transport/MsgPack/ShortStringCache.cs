using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace com.zovn.msgpack;

/// <summary>
/// Remembers recently decoded short texts by their UTF-8 bytes. Payload keys and small enumerated
/// values repeat in every message, so most short texts are found here instead of being decoded and
/// allocated again. Entries are immutable and slots are replaced whole, so concurrent readers need no lock.
/// </summary>
internal static class ShortStringCache
{
    public const int MaxLength = 32;

    private const int SlotBits = 10;
    private const int SlotCount = 1 << SlotBits;

    private static readonly Entry?[] slots = new Entry?[SlotCount];

    /// <summary>The cached text for these bytes, or null; only bytes already proven valid UTF-8 are ever added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? Find(ReadOnlySpan<byte> utf8, out int slot)
    {
        slot = Slot(utf8);
        Entry? entry = Volatile.Read(ref slots[slot]);
        return entry is not null && utf8.SequenceEqual(entry.Utf8) ? entry.Text : null;
    }

    // Only picks a slot: a collision costs one miss, never a wrong answer, so a plain multiplicative mix
    // of the length and the first and last eight bytes is enough.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(ReadOnlySpan<byte> utf8)
    {
        ulong head, tail;
        if (utf8.Length >= 8)
        {
            head = BinaryPrimitives.ReadUInt64LittleEndian(utf8);
            tail = BinaryPrimitives.ReadUInt64LittleEndian(utf8[^8..]);
        }
        else
        {
            head = 0;
            foreach (byte b in utf8)
                head = (head << 8) | b;
            tail = 0;
        }
        ulong mixed = (head ^ (tail * 0x9E3779B97F4A7C15UL) ^ (ulong)utf8.Length) * 0xBF58476D1CE4E5B9UL;
        return (int)(mixed >> (64 - SlotBits));
    }

    public static void Add(int slot, ReadOnlySpan<byte> utf8, string text) =>
        Volatile.Write(ref slots[slot], new Entry(utf8.ToArray(), text));

    private sealed record Entry(byte[] Utf8, string Text);
}
