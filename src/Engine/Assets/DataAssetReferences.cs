using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// The engine objects a data asset names by path. A member that holds an engine object (a material, sprite,
/// texture or another asset), or a list or array of them, is written <c>{"$asset": "path"}</c>. Decoding runs on
/// any thread and only notes each such member; the members are filled on the main thread when the asset's
/// references resolve, with the asset itself or the rendering object made from it.
/// </summary>
internal sealed class DataAssetReferences
{
    [ThreadStatic] private static DataAssetReferences? t_collecting;

    private readonly List<Pending> m_pending = [];

    public bool IsEmpty => m_pending.Count == 0;

    /// <summary>Runs a decode, noting the references it meets.</summary>
    public static T Collect<T>(Func<T> decode, out DataAssetReferences references)
    {
        var outer = t_collecting;
        references = t_collecting = new DataAssetReferences();
        try
        {
            return decode();
        }
        finally
        {
            t_collecting = outer;
        }
    }

    /// <summary>Fills every noted member; a path no open bundle holds, or an asset of the wrong kind, leaves it null (logged).</summary>
    public void Resolve(AssetResolver resolver, string what)
    {
        foreach (var pending in m_pending)
        {
            Type elementType = pending.ElementType;
            if (!pending.IsList)
            {
                pending.Set(pending.Owner, Make(pending.Paths[0], elementType, resolver, what));
                continue;
            }
            var items = Array.CreateInstance(elementType, pending.Paths.Length);
            for (int i = 0; i < items.Length; i++) items.SetValue(Make(pending.Paths[i], elementType, resolver, what), i);
            if (pending.MemberType.IsArray)
            {
                pending.Set(pending.Owner, items);
                continue;
            }
            var list = (IList)Activator.CreateInstance(pending.MemberType)!;
            foreach (var item in items) list.Add(item);
            pending.Set(pending.Owner, list);
        }
        m_pending.Clear();
    }

    private static object? Make(string? path, Type type, AssetResolver resolver, string what)
    {
        if (string.IsNullOrEmpty(path) || resolver.Resolve(path, typeof(Asset)) is not { } asset) return null;
        if (type.IsInstanceOfType(asset)) return asset;
        var made = AssetReferenceAdapter.Adapt?.Invoke(asset, type);
        if (made is null) EngineLog.Error($"{what}: \"{path}\" is a {asset.GetType().Name}, which cannot become a {type.Name}; the field stays empty.");
        return made;
    }

    /// <summary>Replaces each engine-object member of a record's contract with one that reads a path and notes it.</summary>
    internal static void ReadReferencesAsPaths(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = 0; i < info.Properties.Count; i++)
        {
            var property = info.Properties[i];
            Type memberType = property.PropertyType;
            bool isList = ElementOf(memberType) is not null;
            Type elementType = ElementOf(memberType) ?? memberType;
            if (!IsReference(elementType) || property.Set is not { } set) continue;
            var replacement = info.CreateJsonPropertyInfo(isList ? typeof(PathText[]) : typeof(PathText), property.Name);
            replacement.Order = property.Order;
            replacement.Set = (owner, value) => Note(new Pending(owner, set, memberType, elementType, isList, Paths(value)));
            info.Properties[i] = replacement;
        }
    }

    private static string?[] Paths(object? value) => value switch
    {
        PathText single => [single.Path],
        PathText?[] many => many.Select(p => p?.Path).ToArray(),
        _ => [null],
    };

    private static void Note(Pending pending)
    {
        var collecting = t_collecting ?? throw new JsonException("asset references are read only inside data assets");
        collecting.m_pending.Add(pending);
    }

    private static bool IsReference(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    private static Type? ElementOf(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private sealed record Pending(object Owner, Action<object, object?> Set, Type MemberType, Type ElementType, bool IsList, string?[] Paths);

    /// <summary>One <c>{"$asset": "path"}</c> as read.</summary>
    [JsonConverter(typeof(PathTextConverter))]
    internal sealed record PathText(string Path);

    private sealed class PathTextConverter : JsonConverter<PathText>
    {
        public override PathText Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(TemplateDocument.AssetReference, out var path)
                || path.ValueKind != JsonValueKind.String)
                throw new JsonException($"a reference is written {{\"{TemplateDocument.AssetReference}\": \"path\"}}");
            return new PathText(path.GetString()!);
        }

        public override void Write(Utf8JsonWriter writer, PathText value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString(TemplateDocument.AssetReference, value.Path);
            writer.WriteEndObject();
        }
    }
}
