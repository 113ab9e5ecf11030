/*
 * Turns the bytes of a compiled schema into a linked SprotoSchema. Read opens the outer record
 * with SprotoStructReader, which checks the bounds, and walks each array with SprotoElementReader.
 * Types take three passes, one to create them by name, one to fill their fields and one to link
 * key and value fields, because each pass uses what the one before it completed. Protocols come
 * last and look their types up by index. Work in progress stays in locals, and a broken rule
 * throws before the SprotoSchema is built.
 */
using System.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// Reads a compiled schema. The binary is itself a record: a group of a type array (tag 0) and a protocol
/// array (tag 1); a type holds its name and its field array; a field its name, built-in kind, type index,
/// precision or binary flag, tag, array flag, key tag and map flag; a protocol its name, tag, request and
/// response type indices and its "response nil" flag. Anything else is refused with
/// <see cref="SprotoFormatException"/>, so a schema is loaded whole or not at all.
/// </summary>
internal static class SprotoSchemaReader
{
    /// <summary>
    /// ReadField casts a stored number below this count straight to SprotoKind, so it has to agree
    /// with the order of that enum, where Struct follows at 4.
    /// </summary>
    private const int BuiltinCount = 4; // integer, boolean, string, double

    public static SprotoSchema Read(ReadOnlySpan<byte> binary)
    {
        var group = new SprotoStructReader(binary);
        if (group.EntryCount > 2)
            throw Malformed("group has more than two entries");
        // An array that is absent from the group stays empty, and the element reader then yields
        // nothing, so a schema without protocols loads with an empty protocol list.
        ReadOnlySpan<byte> types = default, protocols = default;
        while (group.Next(out int tag, out int value, out ReadOnlySpan<byte> data))
        {
            if (value != SprotoStructReader.DataPart)
                throw Malformed("group entries must be data");
            if (tag == 0)
                types = data;
            else
                protocols = data;
        }

        // Struct fields name their type by index, so every type exists before any field is read.
        var typeList = new List<SprotoType>();
        var elements = new SprotoElementReader(types);
        while (elements.Next(out ReadOnlySpan<byte> element))
            typeList.Add(new SprotoType(ReadTypeName(element)));
        SprotoType[] allTypes = [.. typeList];
        // A fresh reader over the same bytes gives the elements in the same order, so i matches
        // the index under which the first pass stored the type.
        elements = new SprotoElementReader(types);
        for (int i = 0; elements.Next(out ReadOnlySpan<byte> element); i++)
            allTypes[i].Fields = ReadFields(element, allTypes);
        // Keys are resolved only after the field lists are filled: an array in type 0 may hold
        // elements of type 3, whose fields are read later.
        foreach (SprotoType type in allTypes)
            foreach (SprotoField field in type.Fields)
                ResolveKeys(type, field);

        var protocolList = new List<SprotoProtocol>();
        elements = new SprotoElementReader(protocols);
        while (elements.Next(out ReadOnlySpan<byte> element))
            protocolList.Add(ReadProtocol(element, allTypes));
        return new SprotoSchema(allTypes, [.. protocolList]);
    }

    private static string ReadTypeName(ReadOnlySpan<byte> bytes)
    {
        var type = new SprotoStructReader(bytes);
        if (type.EntryCount is 0 or > 2)
            throw Malformed("a type has a name and at most a field list");
        string? name = null;
        while (type.Next(out int tag, out int value, out ReadOnlySpan<byte> data))
        {
            if (value != SprotoStructReader.DataPart)
                throw Malformed("type entries must be data");
            if (tag == 0)
                name = Encoding.UTF8.GetString(data);
        }
        return name ?? throw Malformed("type without a name");
    }

    private static SprotoField[] ReadFields(ReadOnlySpan<byte> bytes, SprotoType[] types)
    {
        // ReadTypeName has already accepted these bytes, so the entries are known to be data
        // parts; a type without a field list gets an empty array.
        var type = new SprotoStructReader(bytes);
        var fields = new List<SprotoField>();
        while (type.Next(out int tag, out _, out ReadOnlySpan<byte> data))
        {
            if (tag != 1)
                continue;
            var elements = new SprotoElementReader(data);
            while (elements.Next(out ReadOnlySpan<byte> element))
            {
                SprotoField field = ReadField(element, types);
                // Tags must rise strictly, so 1, 4, 7 passes while 1, 4, 4 is refused. This keeps
                // Fields in tag order without duplicates, and ResolveKeys relies on that order for
                // maps.
                if (fields.Count > 0 && field.Tag <= fields[^1].Tag)
                    throw Malformed("field tags must ascend");
                fields.Add(field);
            }
        }
        return [.. fields];
    }

    private static SprotoField ReadField(ReadOnlySpan<byte> bytes, SprotoType[] types)
    {
        var reader = new SprotoStructReader(bytes);
        byte[]? key = null;
        // -1 means that the entry was absent. It cannot clash with a stored value, since the
        // smallest inline entry, 2, decodes to 2 / 2 - 1 = 0.
        int builtin = -1, extra = -1, fieldTag = -1, keyTag = -1;
        bool array = false, map = false;
        while (reader.Next(out int tag, out int value, out ReadOnlySpan<byte> data))
        {
            // Both sides must agree: tag 0 has to come as a data part, and any other tag must not.
            if ((tag == 0) != (value == SprotoStructReader.DataPart))
                throw Malformed("a field's name is data and its other entries are inline");
            switch (tag)
            {
                case 0: key = data.ToArray(); break;
                case 1: builtin = value < BuiltinCount ? value : throw Malformed("unknown built-in type"); break;
                // The meaning depends on the kind settled after the loop: a type index for
                // structs, decimal places for integers, and for strings 1 marks binary.
                case 2: extra = value; break;
                case 3: fieldTag = value; break;
                case 4: array = value != 0; break;
                case 5: keyTag = value; break;
                case 6: map = value != 0; break;
                default: throw Malformed("unknown field entry");
            }
        }
        if (key == null || fieldTag < 0)
            throw Malformed("field without a name or a tag");
        // A field without a built-in kind is a struct, which is why the number 4 is refused above
        // instead of being taken as SprotoKind.Struct.
        SprotoKind kind = builtin < 0 ? SprotoKind.Struct : (SprotoKind)builtin;
        if (kind is SprotoKind.Boolean or SprotoKind.Double && extra >= 0)
            throw Malformed("booleans and doubles take no type argument");
        // As uint, an absent index of -1 becomes 4294967295, so one comparison refuses both a
        // missing index and one past the last type.
        if (kind == SprotoKind.Struct && (uint)extra >= (uint)types.Length)
            throw Malformed("struct field without a valid type index");
        if ((keyTag >= 0 || map) && (!array || kind != SprotoKind.Struct))
            throw Malformed("only arrays of records can be keyed");
        // An integer with extra 2 gets Precision 2 and thus Scale 100; without the entry, -1
        // passes through and leaves it a plain integer.
        return new SprotoField
        {
            Name = Encoding.UTF8.GetString(key),
            Key = key,
            Tag = fieldTag,
            Kind = kind,
            Type = kind == SprotoKind.Struct ? types[extra] : null,
            IsArray = array,
            IsBinary = kind == SprotoKind.String && extra == 1,
            Precision = kind == SprotoKind.Integer ? extra : -1,
            KeyTag = keyTag,
            IsMap = map,
        };
    }

    /// <summary>
    /// Runs once the fields of all types are known. A map takes its key from the element field with
    /// the lower tag and its value from the other; the map flag is tested first, so a key tag on a
    /// map is not looked up.
    /// </summary>
    private static void ResolveKeys(SprotoType owner, SprotoField field)
    {
        SprotoField[] elementFields = field.Type?.Fields ?? [];
        if (field.IsMap)
        {
            if (elementFields.Length != 2)
                throw Malformed($"the elements of map {owner.Name}.{field.Name} must have exactly two fields");
            field.KeyField = elementFields[0];
            field.ValueField = elementFields[1];
        }
        else if (field.KeyTag >= 0)
        {
            // An element type without that tag is read as a keyed array whose key is never found.
            field.KeyField = Array.Find(elementFields, f => f.Tag == field.KeyTag);
        }
    }

    private static SprotoProtocol ReadProtocol(ReadOnlySpan<byte> bytes, SprotoType[] types)
    {
        var reader = new SprotoStructReader(bytes);
        string? name = null;
        int protocolTag = -1;
        // A protocol may leave out either type, and null then records that it has none.
        SprotoType? request = null, response = null;
        bool confirm = false;
        while (reader.Next(out int tag, out int value, out ReadOnlySpan<byte> data))
        {
            if ((tag == 0) != (value == SprotoStructReader.DataPart))
                throw Malformed("a protocol's name is data and its other entries are inline");
            switch (tag)
            {
                case 0: name = Encoding.UTF8.GetString(data); break;
                case 1: protocolTag = value; break;
                case 2: request = TypeAt(types, value); break;
                case 3: response = TypeAt(types, value); break;
                case 4: confirm = value != 0; break;
                default: throw Malformed("unknown protocol entry");
            }
        }
        if (name == null || protocolTag < 0)
            throw Malformed("protocol without a name or a tag");
        return new SprotoProtocol(name, protocolTag, request, response, confirm);
    }

    /// <summary>
    /// The uint cast folds a negative index into the too-large case, so a bad index raises a format
    /// error and not an IndexOutOfRangeException.
    /// </summary>
    private static SprotoType TypeAt(SprotoType[] types, int index) =>
        (uint)index < (uint)types.Length ? types[index] : throw Malformed("protocol type index out of range");

    private static SprotoFormatException Malformed(string reason) => new("bad schema: " + reason);
}
