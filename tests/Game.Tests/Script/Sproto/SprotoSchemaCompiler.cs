/*
 * Splits schema text into a queue of tokens, reads it by recursive descent into flat lists of
 * types and protocols, and writes those as nested records. The readers share the one queue and the
 * one type list, which also receives types nested in other types or written inline in a protocol.
 * Writing starts only when both lists are complete and sorted, because records refer to a type by
 * its index in the sorted list. Record gives its entries the tags 0, 1, 2 and so on in the order
 * they are added, so the order of calls on it is part of the format.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// Compiles schema text into the schema binary, so that tests can state their schemas readably:
/// <c>.Person { name 0 : string  age 1 : integer  .Phone { number 0 : string }  phones 2 : *Phone }</c>,
/// <c>integer(2)</c> fixed point, <c>*T(k)</c> keyed and <c>*T()</c> map arrays, protocols
/// <c>name tag { request T  response { ... } }</c> and <c>response nil</c>. Types sort by full name,
/// fields and protocols by tag; the known binaries the tests hold prove the output.
/// </summary>
internal static partial class SprotoSchemaCompiler
{
    /// <summary>
    /// The position is the code written for the type: integer 0, boolean 1, string 2, double 3.
    /// Reordering changes the output. FieldBytes handles binary itself, as a marked string.
    /// </summary>
    private static readonly string[] s_builtins = ["integer", "boolean", "string", "double"];

    /// <summary>
    /// Argument is null without parentheses, empty for "()", and otherwise the text between them: a
    /// digit count for a builtin, a key field's name for a record type.
    /// </summary>
    private sealed record FieldText(string Name, int Tag, bool Array, string TypeName, string? Argument);

    private sealed record TypeText(string Name, List<FieldText> Fields);

    /// <summary>
    /// Request and Response hold full type names, or null when absent. Confirm records "response
    /// nil", which leaves Response null.
    /// </summary>
    private sealed record ProtocolText(string Name, int Tag, string? Request, string? Response, bool Confirm);

    public static byte[] Compile(string text)
    {
        // Comments run from # to the end of the line and are cut first. Only regex matches are
        // kept, so white space and characters outside the pattern vanish without an error.
        var tokens = new Queue<string>(Token().Matches(Regex.Replace(text, "#.*", "")).Select(m => m.Value));
        var types = new List<TypeText>();
        var protocols = new List<ProtocolText>();
        while (tokens.Count > 0)
        {
            if (tokens.Peek() == ".")
                ReadType(tokens, "", types);
            else
                protocols.Add(ReadProtocol(tokens, types));
        }
        // Must come before any bytes are made, since fields and protocols store indexes into this
        // list. Ordinal comparison keeps the order independent of the culture.
        types.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        protocols.Sort((a, b) => a.Tag.CompareTo(b.Tag));

        var group = new Record();
        // Protocols belong at tag 1, so an empty type array is still written at tag 0 when there
        // are only protocols. Empty text adds neither and gives the bare count 0000.
        if (types.Count > 0 || protocols.Count > 0)
            group.Data(Array(types.Select(t => TypeBytes(t, types))));
        if (protocols.Count > 0)
            group.Data(Array(protocols.Select(p => ProtocolBytes(p, types))));
        return group.ToBytes();
    }

    private static void ReadType(Queue<string> tokens, string scope, List<TypeText> types)
    {
        Expect(tokens, ".");
        string name = Join(scope, tokens.Dequeue());
        ReadBody(tokens, name, types);
    }

    /// <summary>
    /// Reads the part in braces, for named types and inline protocol bodies alike. The full name
    /// doubles as the scope for nested types, so PhoneNumber inside Person becomes
    /// Person.PhoneNumber.
    /// </summary>
    private static void ReadBody(Queue<string> tokens, string name, List<TypeText> types)
    {
        var type = new TypeText(name, []);
        types.Add(type);
        Expect(tokens, "{");
        while (tokens.Peek() != "}")
        {
            if (tokens.Peek() == ".")
            {
                ReadType(tokens, name, types);
                continue;
            }
            string fieldName = tokens.Dequeue();
            int tag = int.Parse(tokens.Dequeue());
            Expect(tokens, ":");
            // The star is consumed only if it is there; otherwise the next token stays in the
            // queue as the type name.
            bool array = tokens.Peek() == "*" && tokens.Dequeue() == "*";
            string typeName = tokens.Dequeue();
            string? argument = null;
            if (tokens.Peek() == "(")
            {
                tokens.Dequeue();
                argument = tokens.Peek() == ")" ? "" : tokens.Dequeue();
                Expect(tokens, ")");
            }
            type.Fields.Add(new FieldText(fieldName, tag, array, typeName, argument));
        }
        tokens.Dequeue();
        type.Fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
    }

    private static ProtocolText ReadProtocol(Queue<string> tokens, List<TypeText> types)
    {
        string name = tokens.Dequeue();
        int tag = int.Parse(tokens.Dequeue());
        string? request = null, response = null;
        bool confirm = false;
        Expect(tokens, "{");
        while (tokens.Peek() != "}")
        {
            string part = tokens.Dequeue();
            string? typeName;
            if (tokens.Peek() == "{")
            {
                // An inline body becomes an ordinary type named after protocol and part, such as
                // quux.response; a bare name is kept as written and must be a full type name.
                typeName = name + "." + part;
                ReadBody(tokens, typeName, types);
            }
            else
            {
                typeName = tokens.Dequeue();
            }
            if (part == "request")
                request = typeName;
            else if (typeName == "nil")
                confirm = true;
            else
                response = typeName;
        }
        tokens.Dequeue();
        return new ProtocolText(name, tag, request, response, confirm);
    }

    private static byte[] TypeBytes(TypeText type, List<TypeText> types)
    {
        var record = new Record();
        record.Data(Encoding.UTF8.GetBytes(type.Name));
        if (type.Fields.Count > 0)
            record.Data(Array(type.Fields.Select(f => FieldBytes(type, f, types))));
        return record.ToBytes();
    }

    /// <summary>
    /// Entry order sets the tags: name 0, builtin code 1, digits, binary mark or type index 2,
    /// field tag 3, array 4, key tag 5, map 6. Absent values in the middle need a skip, while
    /// trailing ones are left out.
    /// </summary>
    private static byte[] FieldBytes(TypeText owner, FieldText field, List<TypeText> types)
    {
        var record = new Record();
        record.Data(Encoding.UTF8.GetBytes(field.Name));
        // System.Array is spelled out because this class has a method named Array.
        int builtin = field.TypeName == "binary" ? 2 : System.Array.IndexOf(s_builtins, field.TypeName);
        TypeText? element = null;
        if (builtin >= 0)
        {
            record.Value(builtin);
            if (field.TypeName == "binary")
                record.Value(1);
            else if (field.Argument != null)
                record.Value(int.Parse(field.Argument));
            else
                record.Skip();
        }
        else
        {
            element = Resolve(owner.Name, field.TypeName, types);
            record.Skip();
            record.Value(types.IndexOf(element));
        }
        record.Value(field.Tag);
        // Parentheses mean a key only on a record type; on a builtin they were already written as
        // the digit count.
        bool keyed = element != null && field.Argument != null;
        if (field.Array)
            record.Value(1);
        else if (keyed)
            record.Skip();
        if (keyed)
        {
            // "()" takes the lowest tag as key, so a map with fields a 1 and b 2 is keyed by tag
            // 1. A named key must match exactly one field, or Single throws.
            record.Value(field.Argument == ""
                ? element!.Fields.Min(f => f.Tag)
                : element!.Fields.Single(f => f.Name == field.Argument).Tag);
            if (field.Argument == "")
                record.Value(1);
        }
        return record.ToBytes();
    }

    /// <summary>
    /// Tags are name 0, tag 1, request 2, response 3, confirm 4. For "bar 2 { response P }" with P
    /// at index 0 the entries are 0, 6, 1, 2: data, value 2, skip, value 0.
    /// </summary>
    private static byte[] ProtocolBytes(ProtocolText protocol, List<TypeText> types)
    {
        var record = new Record();
        record.Data(Encoding.UTF8.GetBytes(protocol.Name));
        record.Value(protocol.Tag);
        if (protocol.Request != null || protocol.Response != null || protocol.Confirm)
            Index(record, protocol.Request, types);
        if (protocol.Response != null || protocol.Confirm)
            Index(record, protocol.Response, types);
        if (protocol.Confirm)
            record.Value(1);
        return record.ToBytes();
    }

    private static void Index(Record record, string? typeName, List<TypeText> types)
    {
        if (typeName == null)
            record.Skip();
        else
            record.Value(types.FindIndex(t => t.Name == typeName));
    }

    /// <summary>A type name is looked up in the enclosing type, then outwards.</summary>
    private static TypeText Resolve(string scope, string name, List<TypeText> types)
    {
        // Each round drops the last part of the scope. From foobar.map, nest is tried as
        // foobar.map.nest and then found as foobar.nest. The empty scope is tried last, before the
        // throw.
        while (true)
        {
            TypeText? found = types.Find(t => t.Name == Join(scope, name));
            if (found != null)
                return found;
            if (scope == "")
                throw new FormatException($"unknown type {name}");
            scope = scope.Contains('.') ? scope[..scope.LastIndexOf('.')] : "";
        }
    }

    private static string Join(string scope, string name) => scope == "" ? name : scope + "." + name;

    /// <summary>
    /// A wrong token gives a FormatException; text that ends too early fails in Dequeue with an
    /// InvalidOperationException.
    /// </summary>
    private static void Expect(Queue<string> tokens, string token)
    {
        if (tokens.Dequeue() != token)
            throw new FormatException($"'{token}' expected");
    }

    /// <summary>
    /// Prefixes each element with its own 4-byte length. The length of the whole array is added by
    /// Record.Data.
    /// </summary>
    private static byte[] Array(IEnumerable<byte[]> elements)
    {
        var bytes = new List<byte>();
        foreach (byte[] element in elements)
        {
            bytes.AddRange(BitConverter.GetBytes((uint)element.Length));
            bytes.AddRange(element);
        }
        return [.. bytes];
    }

    /// <summary>One record: its entries (inline values, skips, data) and its data parts.</summary>
    private sealed class Record
    {
        private readonly List<ushort> m_entries = [];
        private readonly List<byte> m_parts = [];

        /// <summary>
        /// Doubling after adding one keeps values even and at least 2, leaving 0 for data and odd
        /// numbers for skips: 0 becomes 2, 3 becomes 8. The value must lie in 0 to 32766, as 32766
        /// gives 65534, the largest even ushort.
        /// </summary>
        public void Value(int value) => m_entries.Add((ushort)((value + 1) * 2));

        public void Skip() => m_entries.Add(1);

        /// <summary>
        /// The entry 0 sends the reader to the next data part, so parts must be appended in the
        /// same order as their entries.
        /// </summary>
        public void Data(byte[] bytes)
        {
            m_entries.Add(0);
            m_parts.AddRange(BitConverter.GetBytes((uint)bytes.Length));
            m_parts.AddRange(bytes);
        }

        public byte[] ToBytes()
        {
            // The size is a 2-byte count, 2 bytes per entry, then the parts. Field x 0 : integer
            // has 4 entries and a 5-byte part, so 15 bytes, the 0f in the known binary.
            var bytes = new byte[2 + 2 * m_entries.Count + m_parts.Count];
            BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)m_entries.Count);
            for (int i = 0; i < m_entries.Count; i++)
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2 + 2 * i), m_entries[i]);
            m_parts.CopyTo(bytes, 2 + 2 * m_entries.Count);
            return bytes;
        }
    }

    /// <summary>
    /// Dots inside a name belong to its token, so a.b is one token, while a dot before a name is a
    /// token of its own and opens a type.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_.]*|-?\d+|[.{}:*()]")]
    private static partial Regex Token();
}
