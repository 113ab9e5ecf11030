using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>Turns one source file into its payload; the file extension picks the asset kind.</summary>
internal static class AssetCompiler
{
    /// <summary>Files that only feed other assets (shader stages) and are not assets themselves.</summary>
    public static bool IsIngredient(string file) => Extension(file) is ".vert" or ".frag" or ".glsl";

    public static CompiledAsset Compile(string assetPath, string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var references = new SortedSet<string>(StringComparer.Ordinal);
        (AssetKind kind, byte[] payload) = Extension(file) switch
        {
            ".png" or ".jpg" or ".jpeg" => (AssetKind.Texture, CheckImage(file, bytes)),
            ".sprite" => (AssetKind.Sprite, WithReference(file, bytes, "texture", references)),
            ".asset" => (AssetKind.DataAsset, CheckDataAsset(file, bytes)),
            TemplateAsset.FileExtension => (AssetKind.Template, TemplateCompiler.CompileTemplate(file, bytes, references)),
            ".scene" => (AssetKind.Scene, TemplateCompiler.CompileScene(file, bytes, references)),
            ".mat" => (AssetKind.Material, MaterialReferences(file, bytes, references)),
            ".shader" => (AssetKind.Shader, InlineShaderStages(file, bytes)),
            ".shadervariants" => (AssetKind.ShaderVariants, CheckJson(file, bytes)),
            ".wav" or ".ogg" or ".mp3" => (AssetKind.AudioClip, bytes),
            ".ttf" or ".otf" => (AssetKind.Font, bytes),
            _ => (AssetKind.Text, bytes),
        };
        return new CompiledAsset(AssetPath.Normalize(assetPath), kind, payload, references);
    }

    private static string Extension(string file) => System.IO.Path.GetExtension(file).ToLowerInvariant();

    private static byte[] CheckImage(string file, byte[] bytes) =>
        ImageDecoder.TryDecode(bytes, out _, out _, out _) ? bytes : throw new BuildException($"{file}: not a PNG or JPEG image.");

    private static JsonObject ParseObject(string file, byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new BuildException($"{file}: the root is not an object.");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{file}: {e.Message}");
        }
    }

    private static byte[] Serialize(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { Encoder = Json.Writer.Encoder });

    private static byte[] CheckJson(string file, byte[] bytes) => Serialize(ParseObject(file, bytes));

    private static byte[] CheckDataAsset(string file, byte[] bytes)
    {
        var root = ParseObject(file, bytes);
        if (root["type"]?.GetValue<string>() is not { Length: > 0 }) throw new BuildException($"{file}: a data asset needs a \"type\".");
        if (root["data"] is not JsonObject) throw new BuildException($"{file}: a data asset needs a \"data\" object.");
        return Serialize(root);
    }

    private static byte[] WithReference(string file, byte[] bytes, string member, ICollection<string> references)
    {
        var root = ParseObject(file, bytes);
        if (root[member]?.GetValue<string>() is { Length: > 0 } path)
        {
            root[member] = AssetPath.Normalize(path);
            references.Add(AssetPath.Normalize(path));
        }
        return Serialize(root);
    }

    private static byte[] MaterialReferences(string file, byte[] bytes, ICollection<string> references)
    {
        var root = ParseObject(file, bytes);
        if (root["textures"] is JsonObject textures)
        {
            foreach (var (property, value) in textures.ToArray())
            {
                if (value?.GetValue<string>() is not { Length: > 0 } path) continue;
                textures[property] = AssetPath.Normalize(path);
                references.Add(AssetPath.Normalize(path));
            }
        }
        return Serialize(root);
    }

    /// <summary>Shader passes name their stage files ("vertexFile", "fragmentFile"); the payload carries the sources.</summary>
    private static byte[] InlineShaderStages(string file, byte[] bytes)
    {
        var root = ParseObject(file, bytes);
        string folder = System.IO.Path.GetDirectoryName(file)!;
        if (root["passes"] is not JsonArray passes || passes.Count == 0) throw new BuildException($"{file}: a shader needs passes.");
        foreach (var pass in passes.OfType<JsonObject>())
        {
            foreach (var (fileKey, sourceKey) in new[] { ("vertexFile", "vertex"), ("fragmentFile", "fragment") })
            {
                if (pass[fileKey]?.GetValue<string>() is not { } stage) continue;
                string stagePath = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, stage));
                if (!stagePath.StartsWith(System.IO.Path.GetFullPath(folder) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(stagePath))
                    throw new BuildException($"{file}: shader stage \"{stage}\" not found beside the shader.");
                pass.Remove(fileKey);
                pass[sourceKey] = File.ReadAllText(stagePath).Replace("\r\n", "\n", StringComparison.Ordinal);
            }
        }
        return Serialize(root);
    }
}
