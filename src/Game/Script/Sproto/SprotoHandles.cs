using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Veltrane.GameFramework;

/// <summary>
/// The process-wide table of loaded schemas. Scripts hold schemas and types as light userdata: addresses
/// of a native block reserved per schema (the schema at its first byte, type i at byte i + 1), so handles
/// are unique, equal when they denote the same object, and never collected. A handle is only ever looked
/// up here, never followed: an unknown or deleted one is refused, not read.
/// </summary>
internal static unsafe class SprotoHandles
{
    public const int SlotCount = 16;

    private static readonly ConcurrentDictionary<nint, object> s_objects = new();
    private static readonly SprotoSchema?[] s_slots = new SprotoSchema?[SlotCount];
    private static readonly Lock s_slotLock = new();

    public static void Add(SprotoSchema schema)
    {
        // The block is never freed: a freed address could come back for a later schema, and a stale handle
        // would then silently denote that schema's types.
        nint block = (nint)NativeMemory.Alloc((nuint)schema.Types.Length + 1);
        schema.Handle = block;
        s_objects[block] = schema;
        for (int i = 0; i < schema.Types.Length; i++)
        {
            schema.Types[i].Handle = block + 1 + i;
            s_objects[block + 1 + i] = schema.Types[i];
        }
    }

    public static void Remove(SprotoSchema schema)
    {
        s_objects.TryRemove(schema.Handle, out _);
        foreach (SprotoType type in schema.Types)
            s_objects.TryRemove(type.Handle, out _);
        lock (s_slotLock)
        {
            for (int slot = 0; slot < SlotCount; slot++)
            {
                if (s_slots[slot] == schema)
                    s_slots[slot] = null;
            }
        }
    }

    public static SprotoSchema? FindSchema(nint handle) => s_objects.GetValueOrDefault(handle) as SprotoSchema;

    public static SprotoType? FindType(nint handle) => s_objects.GetValueOrDefault(handle) as SprotoType;

    /// <summary>Keeps a schema under a slot for any state of the process to load.</summary>
    public static void Save(int slot, SprotoSchema schema)
    {
        lock (s_slotLock)
            s_slots[slot] = schema;
    }

    public static SprotoSchema? Load(int slot)
    {
        lock (s_slotLock)
            return s_slots[slot];
    }
}
