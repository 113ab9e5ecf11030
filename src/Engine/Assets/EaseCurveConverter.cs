/*
 * Converts a curve between JSON and EaseCurve, so that System.Text.Json can handle it inside a
 * larger payload. Read takes the tokens in one forward pass, gathers the keys and throws
 * JsonException at the first broken rule; Write emits the same array form with both slopes spelled
 * out.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Tween;

namespace Engine.Assets;

/// <summary>
/// A keyed curve in a payload: an array of keys in time order, each [time, value] (flat tangents) or
/// [time, value, in slope, out slope], all finite; at least one key.
/// </summary>
internal sealed class EaseCurveConverter : JsonConverter<EaseCurve>
{
    public override EaseCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve is an array of keys");
        var keys = new List<EaseCurve.Key>();
        Span<float> v = stackalloc float[4];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a curve key is [time, value] or [time, value, in slope, out slope]");
            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The count test comes first so that a fifth number never indexes past the four
                // slots. The type test keeps GetSingle off other tokens, and the finite test
                // refuses a number such as 1e39 that overflows to infinity.
                if (count == 4 || reader.TokenType != JsonTokenType.Number || !float.IsFinite(v[count] = reader.GetSingle()))
                    throw new JsonException("a curve key is [time, value] or [time, value, in slope, out slope] of finite numbers");
                count++;
            }
            if (count is not (2 or 4)) throw new JsonException("a curve key is [time, value] or [time, value, in slope, out slope]");
            // Equal times pass: keys at 0, 1, 1 are accepted, 0, 1, 0.5 are not.
            if (keys.Count > 0 && v[0] < keys[^1].Time) throw new JsonException("curve keys must be in time order");
            // The buffer is reused, so after a two-number key its last slots may still hold an
            // earlier key's slopes; the count picks the constructor that leaves them out.
            keys.Add(count == 2 ? new EaseCurve.Key(v[0], v[1]) : new EaseCurve.Key(v[0], v[1], v[2], v[3]));
        }
        if (keys.Count == 0) throw new JsonException("a curve needs at least one key");
        return new EaseCurve([.. keys]);
    }

    public override void Write(Utf8JsonWriter writer, EaseCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var key in value.Keys)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(key.Time);
            writer.WriteNumberValue(key.Value);
            writer.WriteNumberValue(key.InSlope);
            writer.WriteNumberValue(key.OutSlope);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }
}
