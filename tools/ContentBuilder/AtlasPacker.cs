using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Packs the images of one atlas folder into a texture and produces what the atlas module
/// reads: one sprite per image, a material, and the atlas template "ui/atlas_tp/{name}" with
/// its atlas behaviour, all in the bundle that the atlas module releases it by.
/// </summary>
internal static class AtlasPacker
{
    public const string AtlasBehaviourType = "Veltrane.GameFramework.AtlasHierarchy";
    public const string PaddingDataType = "Veltrane.GameFramework.PaddingData";
    public const string PaddingDataPath = "ui/atlas_tp_padding.asset";
    public const string AtlasShader = "UI/Default";
    private const int Spacing = 2;

    public static string TemplatePath(string atlas) => $"ui/atlas_tp/{atlas}{TemplateAsset.FileExtension}";

    public static IReadOnlyList<CompiledAsset> Pack(string atlasName, string folder)
    {
        string atlas = atlasName.ToLowerInvariant();
        var images = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal)
            .Select(file => Load(file))
            .ToList();
        if (images.Count == 0) throw new BuildException($"{folder}: an atlas folder needs PNG images.");

        var (width, height, placements) = Place(images);
        var pixels = new byte[width * height * 4];
        foreach (var (image, x, yTop) in placements) Blit(image, pixels, width, x, yTop);

        string folderPath = $"ui/atlas_tp/{atlas}";
        string texturePath = $"{folderPath}/{atlas}.png";
        string materialPath = $"{folderPath}/{atlas}.mat";
        var assets = new List<CompiledAsset> { new(texturePath, AssetKind.Texture, PngEncoder.Encode(width, height, pixels), []) };

        var sprites = new JsonArray();
        foreach (var (image, x, yTop) in placements)
        {
            string spritePath = $"{folderPath}/{image.Name}.sprite";
            var sprite = new JsonObject
            {
                ["texture"] = texturePath,
                ["rect"] = new JsonArray(x, height - yTop - image.Height, image.Width, image.Height),
                ["pivot"] = new JsonArray(0.5, 0.5),
            };
            assets.Add(new CompiledAsset(spritePath, AssetKind.Sprite, Serialize(sprite), [texturePath]));
            sprites.Add(new JsonObject
            {
                ["sprite"] = new JsonObject { [TemplateDocument.AssetReference] = spritePath },
                ["padding"] = new JsonArray(0, 0, 0, 0),
                ["trim"] = false,
            });
        }

        var material = new JsonObject { ["shader"] = AtlasShader, ["textures"] = new JsonObject { ["_MainTex"] = texturePath } };
        assets.Add(new CompiledAsset(materialPath, AssetKind.Material, Serialize(material), [texturePath]));

        var template = new JsonObject
        {
            ["name"] = atlas,
            ["behaviours"] = new JsonArray(new JsonObject
            {
                ["type"] = AtlasBehaviourType,
                ["fields"] = new JsonObject
                {
                    ["atlas"] = new JsonObject
                    {
                        ["material"] = new JsonObject { [TemplateDocument.AssetReference] = materialPath },
                        ["sprites"] = sprites,
                    },
                },
            }),
        };
        var references = new List<string>();
        string templatePath = TemplatePath(atlas);
        byte[] templatePayload = TemplateCompiler.CompileTemplate(templatePath, Serialize(template), references);
        assets.Add(new CompiledAsset(templatePath, AssetKind.Template, templatePayload, references));
        return assets;
    }

    /// <summary>The padding data asset that lists every atlas's sprites.</summary>
    public static CompiledAsset PaddingData(IEnumerable<(string Atlas, IEnumerable<string> Sprites)> atlases)
    {
        var list = new JsonArray();
        foreach (var (atlas, spriteNames) in atlases)
        {
            var sprites = new JsonArray();
            foreach (var sprite in spriteNames) sprites.Add(new JsonObject { ["name"] = sprite, ["padding"] = new JsonArray(0, 0, 0, 0) });
            list.Add(new JsonObject { ["name"] = atlas.ToLowerInvariant(), ["isPoly"] = false, ["sprites"] = sprites });
        }
        var root = new JsonObject { ["type"] = PaddingDataType, ["data"] = new JsonObject { ["atlas"] = list } };
        return new CompiledAsset(PaddingDataPath, AssetKind.DataAsset, Serialize(root), []);
    }

    private static byte[] Serialize(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { Encoder = Json.Writer.Encoder });

    private sealed record Image(string Name, int Width, int Height, byte[] TopDownRgba);

    private static Image Load(string file)
    {
        if (!ImageDecoder.TryDecode(File.ReadAllBytes(file), out int w, out int h, out byte[] bottomUp, out string error))
            throw new BuildException($"{file}: {error}.");
        var topDown = new byte[bottomUp.Length];
        for (int row = 0; row < h; row++) Buffer.BlockCopy(bottomUp, row * w * 4, topDown, (h - 1 - row) * w * 4, w * 4);
        return new Image(System.IO.Path.GetFileNameWithoutExtension(file), w, h, topDown);
    }

    /// <summary>Shelf packing, tallest first, into the smallest power-of-two width that keeps the atlas roughly square.</summary>
    private static (int Width, int Height, List<(Image Image, int X, int YTop)>) Place(List<Image> images)
    {
        long area = images.Sum(i => (long)(i.Width + Spacing) * (i.Height + Spacing));
        int width = 16;
        while ((long)width * width < area || width < images.Max(i => i.Width) + Spacing) width *= 2;

        var order = images.OrderByDescending(i => i.Height).ThenBy(i => i.Name, StringComparer.Ordinal);
        var placements = new List<(Image, int, int)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var image in order)
        {
            if (x + image.Width > width)
            {
                y += shelf + Spacing;
                x = 0;
                shelf = 0;
            }
            placements.Add((image, x, y));
            x += image.Width + Spacing;
            shelf = Math.Max(shelf, image.Height);
        }
        int height = 16;
        while (height < y + shelf) height *= 2;
        return (width, height, placements.OrderBy(p => p.Item1.Name, StringComparer.Ordinal).ToList());
    }

    private static void Blit(Image image, byte[] target, int targetWidth, int x, int yTop)
    {
        for (int row = 0; row < image.Height; row++)
            Buffer.BlockCopy(image.TopDownRgba, row * image.Width * 4, target, ((yTop + row) * targetWidth + x) * 4, image.Width * 4);
    }
}
