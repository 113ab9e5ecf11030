/*
 * Turns a source file into a CompiledAsset made of a normalized path, a kind, payload bytes and
 * the paths it depends on. Compile reads the bytes once and hands them to the helper for the
 * extension, which checks them, rewrites them or both, and adds to the shared reference set as it
 * goes. Binary formats and shaders keep their bytes, while JSON formats handled here are parsed
 * leniently and written back as strict JSON. Content that a check refuses ends in a BuildException
 * that starts with the file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>Turns one source file into its payload; the file extension picks the asset kind.</summary>
internal static class AssetCompiler
{
    /// <summary>
    /// The file supplies the bytes and the extension, while assetPath only becomes the asset's
    /// stored path. An extension without a case of its own is kept byte for byte as Text.
    /// </summary>
    public static CompiledAsset Compile(string assetPath, string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // Filled by the helpers while the switch runs. The set drops duplicates, and ordinal order
        // makes the list independent of the machine's culture.
        var references = new SortedSet<string>(StringComparer.Ordinal);
        (AssetKind kind, byte[] payload) = Extension(file) switch
        {
            ".png" or ".jpg" or ".jpeg" => (AssetKind.Texture, CheckImage(file, bytes)),
            ".sprite" => (AssetKind.Sprite, WithReference(file, bytes, "texture", references)),
            ".asset" => (AssetKind.DataAsset, CheckDataAsset(file, bytes, references)),
            TemplateAsset.FileExtension or TemplateAsset.PrefabExtension => (AssetKind.Template, TemplateCompiler.CompileTemplate(file, bytes, references)),
            ".scene" => (AssetKind.Scene, TemplateCompiler.CompileScene(file, bytes, references)),
            ".mat" => (AssetKind.Material, MaterialReferences(file, bytes, references)),
            ".shader" => (AssetKind.Shader, CheckShader(file, bytes)),
            ".shadervariants" => (AssetKind.ShaderVariants, CheckJson(file, bytes)),
            ".wav" or ".ogg" or ".mp3" => (AssetKind.AudioClip, bytes),
            ".ttf" or ".otf" => (AssetKind.Font, bytes),
            ".clip" => (AssetKind.AnimationClip, Checked(file, CheckJson(file, bytes), (name, json) => Engine.Animation.AnimationClip.Parse(name, json))),
            ".skel" => (AssetKind.Skeleton, Checked(file, WithReference(file, bytes, "texture", references), (name, json) => Engine.Animation.SkeletonData.Parse(name, json))),
            _ => (AssetKind.Text, bytes),
        };
        return new CompiledAsset(AssetPath.Normalize(assetPath), kind, payload, references);
    }

    /// <summary>Compiles a file of the shader folder as a shader whatever its extension (some shader files have none).</summary>
    public static CompiledAsset CompileShader(string assetPath, string file) =>
        new(AssetPath.Normalize(assetPath), AssetKind.Shader, CheckShader(file, File.ReadAllBytes(file)), new SortedSet<string>(StringComparer.Ordinal));

    /// <summary>
    /// Lower-casing lets "A.PNG" match ".png". The invariant culture matters because Turkish rules
    /// turn "I" into a dotless letter, and ".SPRITE" would then miss its case.
    /// </summary>
    private static string Extension(string file) => System.IO.Path.GetExtension(file).ToLowerInvariant();

    /// <summary>
    /// Decoding serves only as a test; the payload is the file's own encoded bytes, not the pixels.
    /// </summary>
    private static byte[] CheckImage(string file, byte[] bytes) =>
        ImageDecoder.TryDecode(bytes, out _, out _, out _, out string error) ? bytes : throw new BuildException($"{file}: {error}.");

    /// <summary>
    /// Accepts comments and trailing commas. A root that is an array, a plain value or null fails
    /// the cast and is refused; that BuildException is not a JsonException, so it leaves the try
    /// block unchanged.
    /// </summary>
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

    /// <summary>
    /// The round trip proves that the text parses to an object and drops the comments and trailing
    /// commas, which a strict reader would reject.
    /// </summary>
    private static byte[] CheckJson(string file, byte[] bytes) => Serialize(ParseObject(file, bytes));

    // Assets the record names by path are dependencies like a template's, so their bundles open first.
    private static byte[] CheckDataAsset(string file, byte[] bytes, ICollection<string> references)
    {
        var root = ParseObject(file, bytes);
        // The pattern fails for a missing member and for an empty string alike.
        if (root["type"]?.GetValue<string>() is not { Length: > 0 }) throw new BuildException($"{file}: a data asset needs a \"type\".");
        if (root["data"] is not JsonObject data) throw new BuildException($"{file}: a data asset needs a \"data\" object.");
        // Runs before Serialize, so any change it makes inside data reaches the payload.
        TemplateCompiler.TakeAssetReferences(data, references);
        return Serialize(root);
    }

    /// <summary>
    /// The member is optional: missing or empty, it adds no dependency. Otherwise the normalized
    /// path goes into both the payload and the references, so the two spell it identically.
    /// </summary>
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
            // Walks a copy because the loop assigns into the same object.
            foreach (var (property, value) in textures.ToArray())
            {
                // A texture slot that is null or empty stays as written and adds no dependency.
                if (value?.GetValue<string>() is not { Length: > 0 } path) continue;
                textures[property] = AssetPath.Normalize(path);
                references.Add(AssetPath.Normalize(path));
            }
        }
        return Serialize(root);
    }

    // The engine's own reader checks the payload, so the build refuses exactly what the client would.
    private static byte[] Checked(string file, byte[] payload, Func<string, byte[], Asset> parse)
    {
        try
        {
            // The parsed asset is thrown away; what counts is whether the reader raises
            // BundleFormatException, which is turned into a BuildException below.
            parse(System.IO.Path.GetFileNameWithoutExtension(file), payload);
            return payload;
        }
        catch (BundleFormatException e)
        {
            throw new BuildException($"{file}: {e.Message}");
        }
    }

    /// <summary>
    /// The text is decoded only to look for the name line, and the original bytes are returned.
    /// CompileShader uses the same check for files that Compile would not recognise by extension.
    /// </summary>
    private static byte[] CheckShader(string file, byte[] bytes) =>
        ShaderAsset.ReadShaderName(System.Text.Encoding.UTF8.GetString(bytes)) is not null
            ? bytes
            : throw new BuildException($"{file}: a shader needs a \"{ShaderAsset.NameDirective} <name>\" line.");
}
