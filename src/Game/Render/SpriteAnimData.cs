using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// One kind of world sprite: its animations (one clip per facing direction each), the frames of its skin and the
/// material that draws them. Shared by every sprite of the kind and read only at run time, except that creating a
/// sprite copies <see cref="material"/> into the skin.
/// </summary>
public sealed class SpriteAnimData : DataAsset
{
    /// <summary>The kind's key; also the name of a per-sprite node.</summary>
    public string key = "";

    /// <summary>False: directions are equal sectors of 360 / clip count degrees; true: each clip's own sector decides.</summary>
    public bool customAngle;

    public Material? material;

    /// <summary>Side of a source frame in pixels; the per-sprite back end scales its node by 100 / sourceSize.</summary>
    public int sourceSize;

    public List<SpriteAtlas> atlases = new();
    public SpriteSkinItem skin = new();
    public List<AnimData> datas = new();

    /// <summary>The animation of that name; null or empty gives the first (null when there is none).</summary>
    public AnimData? GetItem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return datas.Count > 0 ? datas[0] : null;
        return datas.Find(d => string.Equals(d.key, key, StringComparison.Ordinal));
    }

    public AnimData AddItem(string key, float length)
    {
        var data = new AnimData { key = key, length = length };
        datas.Add(data);
        return data;
    }

    public int GetAtlasSize(int index) => atlases[index]?.size ?? 0;

    public sealed class SpriteAtlas
    {
        public int size;

        public SpriteAtlas()
        {
        }

        public SpriteAtlas(int size) => this.size = size;
    }

    public sealed class SpriteSkinItem
    {
        public string key = "";

        /// <summary>What the back ends draw with; overwritten with the asset's material when a sprite is created.</summary>
        public Material? material;

        /// <summary>Every frame of every clip, by frame index.</summary>
        public List<SpriteInfo> sprites = new();

        public SpriteInfo GetSpriteInfo(int index) => sprites[index];

        /// <summary>The first frame whose rectangle starts within 0.001 of <paramref name="uv"/>'s first two components.</summary>
        public SpriteInfo? GetSpriteInfo(Vector4 uv) =>
            sprites.Find(s => MathF.Abs(s.uv.X - uv.X) <= 0.001f && MathF.Abs(s.uv.Y - uv.Y) <= 0.001f);
    }

    /// <summary>One frame; a record of its own, apart from the atlas module's sprite records.</summary>
    public sealed class SpriteInfo
    {
        /// <summary>Which atlas texture of the material holds the frame (the shader's "_Index").</summary>
        public int atlasIndex;
        public int index;
        public string key = "";

        /// <summary>The frame's rectangle in its atlas (the shader's "_Position"), passed through unchanged.</summary>
        public Vector4 uv;

        /// <summary>Scale of this frame relative to the sprite, applied when the sprite fixes frame positions.</summary>
        public Vector2 scale = Vector2.One;

        /// <summary>Offset of the drawing position from the sprite's, in sprite units before the sprite's own scale.</summary>
        public Vector2 pos;

        /// <summary>The frame as a ready sprite, for the per-sprite back end.</summary>
        public Sprite? sprite;
    }

    public sealed class AnimData
    {
        public string key = "";

        /// <summary>Seconds of one pass.</summary>
        public float length;

        /// <summary>One clip per facing direction; the index is the direction.</summary>
        public List<AnimClip> clips = new();

        public AnimClip GetItem(int index) => clips[index];

        /// <summary>
        /// The first direction whose sector holds the angle (ends included), or -1. The remainder keeps the sign,
        /// so a negative angle only meets a sector that wraps through 0.
        /// </summary>
        public int GetDirectIndex(float angle)
        {
            float a = angle % 360f;
            for (int i = 0; i < clips.Count; i++)
            {
                var clip = clips[i];
                bool inside = clip.max > clip.min ? clip.min <= a && a <= clip.max : a <= clip.max || a >= clip.min;
                if (inside) return i;
            }
            return -1;
        }

        public AnimClip? GetClipByAngle(float angle) => GetDirectIndex(angle) is var index and >= 0 ? clips[index] : null;

        public AnimClip? GetClipByIndex(int index) => clips.Find(c => c.startIndex <= index && index <= c.endIndex);
    }

    /// <summary>One direction of one animation: a run of frames and its angle sector.</summary>
    public sealed class AnimClip
    {
        public bool isMirror;
        public int startIndex;
        public int endIndex;

        /// <summary><see cref="endIndex"/> - <see cref="startIndex"/>.</summary>
        public int length;

        /// <summary>Centre of the direction in degrees.</summary>
        public float angle;

        /// <summary>Start and end of the sector in degrees; <see cref="max"/> below <see cref="min"/> wraps through 0.</summary>
        public float min;
        public float max;

        public void SetEnd(int index)
        {
            endIndex = index;
            length = index - startIndex;
        }

        public void SetAngle(float angle) => this.angle = angle % 360f;

        /// <summary>The equal sector of direction <paramref name="index"/> when directions are <paramref name="step"/> degrees apart.</summary>
        public void SetAngle(int index, float step)
        {
            angle = index * step % 360f;
            min = angle - step / 2f;
            max = angle + step / 2f;
            if (min < 0f) min += 360f;
            if (max < 0f) max += 360f;
            min %= 360f;
            max %= 360f;
        }
    }
}
