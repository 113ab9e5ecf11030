using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Render;

/// <summary>
/// The benchmarks' sprite kind: eight directions of four 16-pixel frames over two 64-pixel atlases (directions 5
/// to 7 mirror 3 to 1), one pass of three shown frames every <see cref="PassSeconds"/>; pixels shared with the peer.
/// </summary>
internal static class SpriteSheetFixture
{
    public const int FramePixels = 16;
    public const int AtlasPixels = 64;
    public const float PassSeconds = 0.75f;

    /// <summary>The world sprite shader of the content, as the package ships it.</summary>
    public static Shader WorldSpriteShader()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "world_sprite.shader");
        var shader = Shader.Find("Render/WorldSprite") ?? Shader.Parse(File.ReadAllText(path), path);
        Shader.Register(shader);
        return shader;
    }

    /// <summary>RGBA rows, bottom row first: frame cells of a colour of their own, the right half darker.</summary>
    public static byte[] AtlasPixelsOf(int sheet, int atlas)
    {
        var rgba = new byte[AtlasPixels * AtlasPixels * 4];
        for (int y = 0; y < AtlasPixels; y++)
        for (int x = 0; x < AtlasPixels; x++)
        {
            int cell = y / FramePixels * 4 + x / FramePixels;
            byte shade = (byte)(x % FramePixels < FramePixels / 2 ? 255 : 120);
            int o = (y * AtlasPixels + x) * 4;
            rgba[o] = (byte)(shade * ((cell + sheet) % 3 == 0 ? 1 : 0.5));
            rgba[o + 1] = (byte)(shade * ((cell + atlas) % 2 == 0 ? 1 : 0.4));
            rgba[o + 2] = shade;
            rgba[o + 3] = 255;
        }
        return rgba;
    }

    /// <summary>The frame record of frame f: which atlas and which cell.</summary>
    public static (int Atlas, Vector4 Uv) Frame(int f)
    {
        int cell = f % 16;
        return (f / 16, new Vector4(cell % 4 * 0.25f, cell / 4 * 0.25f, 0.25f, 0.25f));
    }

    /// <summary>First frame of a direction's clip and whether it is mirrored.</summary>
    public static (int Start, bool Mirrored) Clip(int direction)
    {
        int drawn = direction <= 4 ? direction : 8 - direction;
        return (drawn * 4, direction > 4);
    }

    public static SpriteAnimData Sheet(int sheet)
    {
        var material = new Material(WorldSpriteShader(), $"BenchSprites{sheet}");
        for (int a = 0; a < 2; a++)
        {
            var texture = Texture2D.FromRgba32(AtlasPixels, AtlasPixels, AtlasPixelsOf(sheet, a), $"BenchAtlas{sheet}_{a}");
            texture.FilterMode = FilterMode.Point;
            texture.Apply();
            material.SetTexture(a == 0 ? "_MainTex" : "_MainTex1", texture);
        }
        var data = new SpriteAnimData { key = $"bench{sheet}", sourceSize = FramePixels, material = material };
        for (int f = 0; f < 32; f++)
        {
            var (atlas, uv) = Frame(f);
            data.skin.sprites.Add(new SpriteAnimData.SpriteInfo { index = f, atlasIndex = atlas, uv = uv });
        }
        var walk = data.AddItem("walk", PassSeconds);
        for (int d = 0; d < 8; d++)
        {
            var (start, mirrored) = Clip(d);
            var clip = new SpriteAnimData.AnimClip { startIndex = start, isMirror = mirrored };
            clip.SetEnd(start + 3);
            clip.SetAngle(d, 45f);
            walk.clips.Add(clip);
        }
        return data;
    }

    public static Color Tint(int i) => new(0.5f + (i % 5) * 0.1f, 0.6f + (i % 3) * 0.2f, 1f - (i % 7) * 0.05f, 1f);
}
