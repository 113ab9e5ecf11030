/*
 * Builds a plain-text listing in one StringBuilder that Describe creates and passes to
 * DescribeField, which appends one tab-indented line per field. The schema is only read, and the
 * text is returned for the caller to write out.
 */
using System.Text;

namespace Veltrane.GameFramework;

/// <summary>The listing of a schema that <c>dumpproto</c> prints: types with their fields, then protocols.</summary>
internal static class SprotoDump
{
    public static string Describe(SprotoSchema schema)
    {
        var text = new StringBuilder();
        text.Append("=== ").Append(schema.Types.Length).Append(" types ===\n");
        foreach (SprotoType type in schema.Types)
        {
            text.Append(type.Name).Append('\n');
            foreach (SprotoField field in type.Fields)
                DescribeField(text, field);
        }
        text.Append("=== ").Append(schema.Protocols.Length).Append(" protocol ===\n");
        foreach (SprotoProtocol protocol in schema.Protocols)
        {
            text.Append('\t').Append(protocol.Name).Append(" (").Append(protocol.Tag).Append(") request:")
                .Append(protocol.Request?.Name ?? "(null)");
            // Three outcomes: a response type is named, a confirmed call without one prints
            // "response nil", and a call with neither prints nothing after its request.
            if (protocol.Response != null)
                text.Append(" response:").Append(protocol.Response.Name);
            else if (protocol.Confirm)
                text.Append(" response nil");
            text.Append('\n');
        }
        return text.ToString();
    }

    private static void DescribeField(StringBuilder text, SprotoField field)
    {
        text.Append('\t').Append(field.Name).Append(" (").Append(field.Tag).Append(") ");
        if (field.IsArray)
            text.Append('*');
        // Precision becomes that many zeros after a 1, so 3 prints "decimal(1000)". Kinds without
        // an arm of their own print as "double".
        text.Append(field.Kind switch
        {
            SprotoKind.Struct => field.Type!.Name,
            SprotoKind.Integer when field.IsDecimal => "decimal(1" + new string('0', field.Precision) + ")",
            SprotoKind.Integer => "integer",
            SprotoKind.Boolean => "boolean",
            SprotoKind.String when field.IsBinary => "binary",
            SprotoKind.String => "string",
            _ => "double",
        });
        // A resolved key field takes precedence over the bare key tag; a negative KeyTag means no
        // key is printed.
        if (field.KeyField != null)
            text.Append(" key[").Append(field.KeyField.Tag).Append(']');
        else if (field.KeyTag >= 0)
            text.Append(" key[").Append(field.KeyTag).Append(']');
        // Separate from the key branches, so a map can print both, as in "key[0] value[1]".
        if (field.IsMap)
            text.Append(" value[").Append(field.ValueField!.Tag).Append(']');
        text.Append('\n');
    }
}
