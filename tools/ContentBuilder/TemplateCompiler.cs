/*
 * Compiles in two passes over the parsed JSON. Both entry points hand an array of roots to
 * Compile, where Index numbers the nodes and maps their paths, then Rewrite walks the behaviours'
 * fields, swapping node paths for those numbers and collecting asset paths into the caller's
 * collection. The second pass needs the finished map, since a field may name a node that comes
 * later. The result is read back through TemplateDocument before its bytes are returned.
 * TakeAssetReferences does the asset half alone, for JSON without node paths to resolve.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Turns an authored template or scene into its stored form. Authors refer to nodes by path
/// (relative to the template root; a scene's paths start with a root's name), the stored form
/// by pre-order index, which stays unambiguous when siblings share a name.
/// </summary>
internal static class TemplateCompiler
{
    /// <summary>A template source is one root node object.</summary>
    public static byte[] CompileTemplate(string source, byte[] json, ICollection<string> assetReferences) =>
        Compile(source, new JsonArray(Parse(source, json)), isScene: false, assetReferences);

    /// <summary>A scene source is {"roots": [nodes]}.</summary>
    public static byte[] CompileScene(string source, byte[] json, ICollection<string> assetReferences)
    {
        var roots = Parse(source, json)["roots"] as JsonArray ?? throw new BuildException($"{source}: a scene needs a \"roots\" array.");
        return Compile(source, roots, isScene: true, assetReferences);
    }

    private static JsonNode Parse(string source, byte[] json)
    {
        try
        {
            // Parse returns null when the document is just the literal null, so that case gets its
            // own message.
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new BuildException($"{source}: empty document.");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{source}: {e.Message}");
        }
    }

    private static byte[] Compile(string source, JsonArray roots, bool isScene, ICollection<string> assetReferences)
    {
        // The first node at a path keeps the entry here; a later one only puts the path into
        // ambiguous. Equal sibling names therefore fail the build only when a field refers to
        // them.
        var indexByPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        // A node's position in this list is its stored index. The roots share the list, so a
        // scene's numbering runs on from one root to the next.
        var nodes = new List<JsonObject>();
        foreach (var root in roots)
        {
            if (root is not JsonObject rootObject) throw new BuildException($"{source}: a root is not an object.");
            Index(rootObject, isScene ? Name(rootObject) : "", nodes, indexByPath, ambiguous, source);
        }

        foreach (var node in nodes)
        {
            if (node["behaviours"] is not JsonArray behaviours) continue;
            foreach (var behaviour in behaviours)
            {
                if (behaviour?["fields"] is JsonNode fields) Rewrite(fields, source, indexByPath, ambiguous, assetReferences);
            }
        }

        // A JsonNode can have only one parent, and a scene's roots still belong to the parsed
        // source, so the new document takes a clone.
        var document = new JsonObject { ["version"] = TemplateDocument.CurrentVersion, ["roots"] = roots.DeepClone() };
        byte[] payload = JsonSerializer.SerializeToUtf8Bytes(document, new JsonSerializerOptions { Encoder = Json.Writer.Encoder });
        try
        {
            // The parsed result is dropped: the call is made for its exception, which turns a
            // payload the reader rejects into a build error.
            TemplateDocument.Parse(payload, source);
        }
        catch (BundleFormatException e)
        {
            throw new BuildException(e.Message);
        }
        return payload;
    }

    /// <summary>
    /// Numbers a node before its children. A template root with children A (holding B) and C gives
    /// the root 0, A 1, B 2 and C 3, so "A/B" maps to 2.
    /// </summary>
    private static void Index(JsonObject node, string path, List<JsonObject> nodes, Dictionary<string, int> indexByPath, HashSet<string> ambiguous, string source)
    {
        if (!indexByPath.TryAdd(path, nodes.Count)) ambiguous.Add(path);
        nodes.Add(node);
        if (node["children"] is not JsonArray children) return;
        foreach (var child in children)
        {
            if (child is not JsonObject childObject) throw new BuildException($"{source}: a child of \"{path}\" is not an object.");
            string name = Name(childObject);
            Index(childObject, path.Length == 0 ? name : $"{path}/{name}", nodes, indexByPath, ambiguous, source);
        }
    }

    private static string Name(JsonObject node) => node["name"]?.GetValue<string>() ?? "";

    /// <summary>Normalises every <c>{"$asset": path}</c> below <paramref name="value"/> and records the paths.</summary>
    public static void TakeAssetReferences(JsonNode value, ICollection<string> assetReferences)
    {
        switch (value)
        {
            case JsonObject obj:
                // Replaces the value before the loop starts, because changing the object while it
                // is being enumerated can invalidate the enumeration.
                TakeAssetReference(obj, assetReferences);
                foreach (var (_, child) in obj)
                {
                    if (child is not null) TakeAssetReferences(child, assetReferences);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    if (item is not null) TakeAssetReferences(item, assetReferences);
                }
                break;
        }
    }

    private static void TakeAssetReference(JsonObject obj, ICollection<string> assetReferences)
    {
        // An object without a string under the asset key is left as it is, without an error.
        if (obj[TemplateDocument.AssetReference] is not JsonValue assetPath || !assetPath.TryGetValue(out string? asset)) return;
        string normalized = AssetPath.Normalize(asset);
        obj[TemplateDocument.AssetReference] = normalized;
        assetReferences.Add(normalized);
    }

    private static void Rewrite(JsonNode value, string source, Dictionary<string, int> indexByPath, HashSet<string> ambiguous, ICollection<string> assetReferences)
    {
        switch (value)
        {
            case JsonObject obj:
                if (obj[TemplateDocument.NodeReference] is JsonValue nodePath && nodePath.TryGetValue(out string? path))
                {
                    // Must come before the lookup, which would otherwise quietly settle on the
                    // first node that has this path.
                    if (ambiguous.Contains(path)) throw new BuildException($"{source}: node path \"{path}\" names more than one node.");
                    if (!indexByPath.TryGetValue(path, out int index)) throw new BuildException($"{source}: no node at path \"{path}\".");
                    obj[TemplateDocument.NodeReference] = index;
                }
                TakeAssetReference(obj, assetReferences);
                // The snapshot keeps the loop independent of changes made to the object during the
                // walk.
                foreach (var (_, child) in obj.ToArray())
                {
                    if (child is not null) Rewrite(child, source, indexByPath, ambiguous, assetReferences);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    if (item is not null) Rewrite(item, source, indexByPath, ambiguous, assetReferences);
                }
                break;
        }
    }
}
