using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>A fog atlas: soft-edged hole shapes drawn by an artist, one frame each, and where each falls on the map.</summary>
public sealed class SpriteFogConfig : DataAsset
{
    public string key = "";

    /// <summary>The atlas, sampled by alpha (its pixels are read on the CPU side).</summary>
    public Texture2D? fogTexture;

    /// <summary>Atlas data of the authoring tool; not read at run time.</summary>
    public List<int> atlases = new();
    public List<SpriteFogData> datas = new();

    public SpriteFogData? GetFogData(string key) => datas.Find(d => string.Equals(d.key, key, StringComparison.Ordinal));

    /// <summary>One atlas frame; sizes in pixels, y measured from the top of the image.</summary>
    public sealed class SpriteFogData
    {
        public string key = "";

        /// <summary>Side of the atlas texture.</summary>
        public int size;

        /// <summary>x, y, width, height of the frame in the atlas.</summary>
        public Vector4 frame;

        /// <summary>x, y, width, height of the frame's visible part within its source image.</summary>
        public Vector4 spriteSourceSize;

        /// <summary>Width and height of the source image.</summary>
        public Vector2 sourceSize;

        /// <summary>The hole's centre on the map, 0 to 1 on each axis.</summary>
        public Vector2 center;

        public SpriteFogData()
        {
        }

        /// <summary>For the authoring tool: slashes of the key become backslashes; the first two of <paramref name="source"/> are the source size.</summary>
        public SpriteFogData(string key, int size, Vector4 frame, Vector4 spriteSourceSize, Vector4 source)
        {
            this.key = key.Replace('/', '\\');
            this.size = size;
            this.frame = frame;
            this.spriteSourceSize = spriteSourceSize;
            sourceSize = new Vector2(source.X, source.Y);
        }

        /// <summary>The frame in normalised atlas coordinates, y from the bottom.</summary>
        public Rect GetSpriteFrame() =>
            new(frame.X / size, (size - (frame.Y + frame.W)) / size, frame.Z / size, frame.W / size);

        /// <summary>Where the frame's visible part falls on a texture of the given size, y from the bottom.</summary>
        public Rect GetBorder(Texture texture)
        {
            float w = texture.Width, h = texture.Height;
            return new Rect(
                spriteSourceSize.X / sourceSize.X * w,
                (sourceSize.Y - (spriteSourceSize.Y + spriteSourceSize.W)) / sourceSize.Y * h,
                spriteSourceSize.Z / sourceSize.X * w,
                spriteSourceSize.W / sourceSize.Y * h);
        }
    }
}
