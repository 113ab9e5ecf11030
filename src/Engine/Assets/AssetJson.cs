using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Assets;

/// <summary>
/// The JSON settings shared by every JSON payload: exact member names, fields included, vectors
/// and quaternions as number arrays, and none of the engine object's own members.
/// </summary>
internal static class AssetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters =
        {
            new VectorConverter<Vector2>(2), new VectorConverter<Vector3>(3), new VectorConverter<Vector4>(4), new VectorConverter<Quaternion>(4),
            new EaseCurveConverter(),
        },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SkipEngineMembers, DataAssetReferences.ReadReferencesAsPaths } },
    };

    public static T Deserialize<T>(ReadOnlySpan<byte> json, string what)
    {
        // Text inside a payload is transcoded only when it is read, which for kept JSON values is long after the
        // load; checking the whole payload here keeps a bad byte from surfacing later as an unrelated fault.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new BundleFormatException($"{what}: the payload is not valid UTF-8.");
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new BundleFormatException($"{what}: payload is null.");
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{what}: malformed payload ({e.Message}).", e);
        }
    }

    /// <summary>Name, path, bundle and destroyed state belong to the container, not to the record.</summary>
    private static void SkipEngineMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(Scene.EngineObject).IsAssignableFrom(info.Type)) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider as System.Reflection.MemberInfo;
            var declaring = member?.DeclaringType;
            if (declaring == typeof(Scene.EngineObject) || declaring == typeof(Asset)) info.Properties.RemoveAt(i);
        }
    }

    /// <summary>Vector2/3/4 and Quaternion as [x, y, (z, (w))].</summary>
    private sealed class VectorConverter<T>(int size) : JsonConverter<T> where T : struct
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"{typeof(T).Name} is written as an array of {size} numbers.");
            Span<float> v = stackalloc float[4];
            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (count >= size || reader.TokenType != JsonTokenType.Number) throw new JsonException($"{typeof(T).Name} is written as an array of {size} numbers.");
                v[count++] = reader.GetSingle();
            }
            if (count != size) throw new JsonException($"{typeof(T).Name} is written as an array of {size} numbers.");
            object value = size switch
            {
                2 => new Vector2(v[0], v[1]),
                3 => new Vector3(v[0], v[1], v[2]),
                _ when typeof(T) == typeof(Quaternion) => new Quaternion(v[0], v[1], v[2], v[3]),
                _ => new Vector4(v[0], v[1], v[2], v[3]),
            };
            return (T)value;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            switch (value)
            {
                case Vector2 v2: writer.WriteNumberValue(v2.X); writer.WriteNumberValue(v2.Y); break;
                case Vector3 v3: writer.WriteNumberValue(v3.X); writer.WriteNumberValue(v3.Y); writer.WriteNumberValue(v3.Z); break;
                case Vector4 v4: writer.WriteNumberValue(v4.X); writer.WriteNumberValue(v4.Y); writer.WriteNumberValue(v4.Z); writer.WriteNumberValue(v4.W); break;
                case Quaternion q: writer.WriteNumberValue(q.X); writer.WriteNumberValue(q.Y); writer.WriteNumberValue(q.Z); writer.WriteNumberValue(q.W); break;
            }
            writer.WriteEndArray();
        }
    }
}
