/*
 * Pack takes one folder through settings, loading, optional trimming, placing and copying, then
 * emits the texture, sprites, material and template as linked assets. PaddingData afterwards
 * merges the results of several Pack calls into one data asset. Pixel buffers and placements count
 * rows from the top, whereas sprite rectangles and outlines count from the bottom, so Pack flips
 * the vertical position when it writes a sprite. Files are sorted and ties broken by ordinal name,
 * which gives the same input the same layout.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Packs the images of one atlas folder into a texture and produces what the atlas module
/// reads: one sprite per image, a material, and the atlas template "ui/atlas_tp/{name}" with
/// its atlas behaviour, all in the bundle that the atlas module releases it by. An optional
/// "atlas.json" in the folder asks for trimming ("trim": transparent margins cut off and kept as
/// the sprite's padding) and polygons ("polygon": each sprite drawn by the outline of its opaque
/// texels, which also trims).
/// </summary>
internal static class AtlasPacker
{
    public const string SettingsFile = "atlas.json";
    public const string AtlasBehaviourType = "Veltrane.GameFramework.AtlasHierarchy";
    public const string PaddingDataType = "Veltrane.GameFramework.PaddingData";
    public const string PaddingDataPath = "ui/atlas_tp_padding.asset";
    public const string AtlasShader = "UI/Default";
    /// <summary>
    /// Empty texels left between neighbours on a shelf and between shelves, so filtering at a
    /// sprite's edge does not pick up the next image.
    /// </summary>
    private const int Spacing = 2;

    /// <summary>
    /// Does not change the case of the name. Pack passes the lower-cased one, so other callers must
    /// do the same to get the same path.
    /// </summary>
    public static string TemplatePath(string atlas) => $"ui/atlas_tp/{atlas}{TemplateAsset.FileExtension}";

    /// <summary>What one atlas folder became: its assets, whether its sprites are polygons, and each sprite's padding.</summary>
    public sealed record PackedAtlas(string Name, IReadOnlyList<CompiledAsset> Assets, bool IsPoly, IReadOnlyList<(string Sprite, Vector4 Padding)> Sprites);

    /// <summary>
    /// The atlas name is lower-cased for every path and for the template, while sprite names keep
    /// the case of their files.
    /// </summary>
    public static PackedAtlas Pack(string atlasName, string folder)
    {
        string atlas = atlasName.ToLowerInvariant();
        var (trim, polygon) = ReadSettings(folder);
        // GetFiles promises no order, hence the sort. Polygon mode trims even when "trim" is off,
        // so outlines are taken from the cut image.
        var images = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal)
            .Select(file => Load(file))
            .Select(image => trim || polygon ? Trim(image) : image)
            .ToList();
        if (images.Count == 0) throw new BuildException($"{folder}: an atlas folder needs PNG images.");

        var (width, height, placements) = Place(images);
        // Four bytes per texel. A new array is all zero, so the gaps between images stay fully
        // transparent.
        var pixels = new byte[width * height * 4];
        foreach (var (image, x, yTop) in placements) Blit(image, pixels, width, x, yTop);

        string folderPath = $"ui/atlas_tp/{atlas}";
        string texturePath = $"{folderPath}/{atlas}.png";
        string materialPath = $"{folderPath}/{atlas}.mat";
        var assets = new List<CompiledAsset> { new(texturePath, AssetKind.Texture, PngEncoder.Encode(width, height, pixels), []) };

        var sprites = new JsonArray();
        var paddings = new List<(string, Vector4)>();
        foreach (var (image, x, yTop) in placements)
        {
            string spritePath = $"{folderPath}/{image.Name}.sprite";
            // Turns the distance from the top into one from the bottom. In an atlas 64 high, an
            // image 20 high at yTop 10 covers rows 10 to 29 and gets y = 64 - 10 - 20 = 34.
            int y = height - yTop - image.Height;
            var sprite = new JsonObject
            {
                ["texture"] = texturePath,
                ["rect"] = new JsonArray(x, y, image.Width, image.Height),
                ["pivot"] = new JsonArray(0.5, 0.5),
                ["padding"] = Numbers(image.Padding),
            };
            // The pattern also fails on null, in which case the sprite has no "uv" or "triangles"
            // and keeps only its rectangle.
            if (polygon && SpriteOutline.Of(image.Width, image.Height, image.TopDownRgba) is var (points, triangles))
            {
                var uv = new JsonArray();
                foreach (var p in points)
                {
                    // Outline points are relative to the image, so its corner is added before
                    // dividing by the atlas size: x 32 and p.X 8 in a width of 128 give 0.3125.
                    // The array is flat, with X and Y alternating.
                    uv.Add((x + p.X) / width);
                    uv.Add((y + p.Y) / height);
                }
                sprite["uv"] = uv;
                sprite["triangles"] = new JsonArray([.. triangles.Select(i => (JsonNode)i)]);
            }
            assets.Add(new CompiledAsset(spritePath, AssetKind.Sprite, Serialize(sprite), [texturePath]));
            // The behaviour's own entry for the sprite. Its "trim" flag tells whether a margin was
            // really cut, so it is false for an image that fills its frame even when trimming is
            // on.
            sprites.Add(new JsonObject
            {
                ["sprite"] = new JsonObject { [TemplateDocument.AssetReference] = spritePath },
                ["padding"] = Numbers(image.Padding),
                ["trim"] = image.Padding != Vector4.Zero,
            });
            paddings.Add((image.Name, image.Padding));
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
        // The generated template goes through the same compiler as template files, with its asset
        // path in place of a file name. The list starts empty and is filled by this call.
        byte[] templatePayload = TemplateCompiler.CompileTemplate(templatePath, Serialize(template), references);
        assets.Add(new CompiledAsset(templatePath, AssetKind.Template, templatePayload, references));
        return new PackedAtlas(atlas, assets, polygon, paddings);
    }

    /// <summary>The padding data asset that lists every atlas's sprites with their paddings and polygon flag.</summary>
    public static CompiledAsset PaddingData(IEnumerable<PackedAtlas> atlases)
    {
        var list = new JsonArray();
        foreach (var atlas in atlases)
        {
            var sprites = new JsonArray();
            foreach (var (sprite, padding) in atlas.Sprites) sprites.Add(new JsonObject { ["name"] = sprite, ["padding"] = Numbers(padding) });
            list.Add(new JsonObject { ["name"] = atlas.Name, ["isPoly"] = atlas.IsPoly, ["sprites"] = sprites });
        }
        var root = new JsonObject { ["type"] = PaddingDataType, ["data"] = new JsonObject { ["atlas"] = list } };
        // Sprites are listed by plain name and not by asset path, so this asset depends on
        // nothing.
        return new CompiledAsset(PaddingDataPath, AssetKind.DataAsset, Serialize(root), []);
    }

    private static byte[] Serialize(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { Encoder = Json.Writer.Encoder });

    /// <summary>
    /// The order is left, bottom, right, top, as Trim builds the vector.
    /// </summary>
    private static JsonArray Numbers(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Without a settings file both options are off, and a key left out of the file counts as
    /// false.
    /// </summary>
    private static (bool Trim, bool Polygon) ReadSettings(string folder)
    {
        string file = System.IO.Path.Combine(folder, SettingsFile);
        if (!File.Exists(file)) return (false, false);
        try
        {
            // A JSON null makes Parse return null and is refused here; another root that is not an
            // object makes AsObject throw InvalidOperationException, which the catch below
            // translates.
            var settings = JsonNode.Parse(File.ReadAllText(file))?.AsObject() ?? throw new BuildException($"{file}: not a JSON object.");
            // Refusing unknown keys stops a misspelt setting from being ignored silently.
            foreach (var (key, _) in settings)
                if (key is not ("trim" or "polygon")) throw new BuildException($"{file}: unknown setting \"{key}\" (known: \"trim\", \"polygon\").");
            return (settings["trim"]?.GetValue<bool>() ?? false, settings["polygon"]?.GetValue<bool>() ?? false);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new BuildException($"{file}: {e.Message}");
        }
    }

    /// <summary>The image's pixels, and the transparent margins (left, bottom, right, top) cut from it.</summary>
    private sealed record Image(string Name, int Width, int Height, byte[] TopDownRgba, Vector4 Padding = default);

    /// <summary>Cuts the rows and columns without an opaque texel off every side; an image without any keeps its size.</summary>
    private static Image Trim(Image image)
    {
        int w = image.Width, h = image.Height;
        // The bounds start inside out, so the first texel found sets all four, and right stays at
        // -1 if there is none.
        int left = w, right = -1, top = h, bottom = -1;
        for (int row = 0; row < h; row++)
        for (int x = 0; x < w; x++)
        {
            // Offset 3 is the alpha byte. Any value above 0 counts, so faint edge texels are kept.
            if (image.TopDownRgba[(row * w + x) * 4 + 3] == 0) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
            top = Math.Min(top, row);
            bottom = Math.Max(bottom, row);
        }
        // A fully transparent image comes back whole, with its default padding of zero.
        if (right < 0) return image;
        int width = right - left + 1, height = bottom - top + 1;
        var pixels = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(image.TopDownRgba, ((top + row) * w + left) * 4, pixels, row * width * 4, width * 4);
        // Bounds are inclusive and rows run from the top. For a 9 by 10 image with texels in
        // columns 2 to 5 and rows 3 to 7, the result is 4 by 5 with left 2, bottom 10 - 1 - 7 = 2,
        // right 9 - 1 - 5 = 3 and top 3.
        return new Image(image.Name, width, height, pixels, new Vector4(left, h - 1 - bottom, w - 1 - right, top));
    }

    private static Image Load(string file)
    {
        if (!ImageDecoder.TryDecode(File.ReadAllBytes(file), out int w, out int h, out byte[] bottomUp, out string error))
            throw new BuildException($"{file}: {error}.");
        var topDown = new byte[bottomUp.Length];
        // The decoder delivers the bottom row first. Each row moves to its mirror position, so row
        // 0 lands at h - 1, the order that Trim and Blit index by.
        for (int row = 0; row < h; row++) Buffer.BlockCopy(bottomUp, row * w * 4, topDown, (h - 1 - row) * w * 4, w * 4);
        return new Image(System.IO.Path.GetFileNameWithoutExtension(file), w, h, topDown);
    }

    /// <summary>Shelf packing, tallest first, into the smallest power-of-two width that keeps the atlas roughly square.</summary>
    private static (int Width, int Height, List<(Image Image, int X, int YTop)>) Place(List<Image> images)
    {
        // Counts the spacing with each image, and uses long so that large folders do not overflow
        // an int.
        long area = images.Sum(i => (long)(i.Width + Spacing) * (i.Height + Spacing));
        // Doubles until a square of this width covers the area and the widest image fits with its
        // spacing. Four 30 by 30 images give 4 * 32 * 32 = 4096, so the width stops at 64.
        int width = 16;
        while ((long)width * width < area || width < images.Max(i => i.Width) + Spacing) width *= 2;

        // Tallest first means that the first image on a shelf sets its height and the later ones
        // fit under it. The name settles ties.
        var order = images.OrderByDescending(i => i.Height).ThenBy(i => i.Name, StringComparer.Ordinal);
        var placements = new List<(Image, int, int)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var image in order)
        {
            // Only the image itself has to fit, without spacing after it. At width 64, images 30
            // wide go at x 0 and 32; the third would end at 94, so it opens a shelf at y = 32.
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
        // y + shelf is the lower edge of the last shelf, here 32 + 30 = 62, which rounds up to 64.
        // Height grows on its own and need not equal the width.
        int height = 16;
        while (height < y + shelf) height *= 2;
        // Back to name order, so sprites and paddings are listed by name and not by packing
        // position.
        return (width, height, placements.OrderBy(p => p.Item1.Name, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Copies row by row because the target is wider than the image. It relies on Place for a
    /// rectangle that lies inside the target and overlaps no other.
    /// </summary>
    private static void Blit(Image image, byte[] target, int targetWidth, int x, int yTop)
    {
        for (int row = 0; row < image.Height; row++)
            Buffer.BlockCopy(image.TopDownRgba, row * image.Width * 4, target, ((yTop + row) * targetWidth + x) * 4, image.Width * 4);
    }
}
