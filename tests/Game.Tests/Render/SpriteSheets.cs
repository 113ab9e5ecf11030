using System.Numerics;
using Engine.Rendering;

namespace Veltrane.GameFramework.Tests.Render;

/// <summary>Sprite data made in code: equal-sector clips of consecutive frames whose rectangles tell them apart.</summary>
internal static class SpriteSheets
{
    /// <summary>
    /// One animation of <paramref name="clipCount"/> directions, each of <paramref name="framesPerClip"/> frames from
    /// frame <c>direction x framesPerClip</c>; frame i has uv (i / 100, 0.5, 0.01, 0.01) and atlas index i % 4.
    /// </summary>
    public static SpriteAnimData Make(string key = "soldier", int clipCount = 8, int framesPerClip = 4, float length = 1f,
        Material? material = null, string animation = "walk", params int[] mirrored)
    {
        var data = new SpriteAnimData { key = key, sourceSize = 16, material = material };
        data.skin.key = key + "_skin";
        for (int i = 0; i < clipCount * framesPerClip; i++)
            data.skin.sprites.Add(new SpriteAnimData.SpriteInfo { index = i, key = $"f{i}", atlasIndex = i % 4, uv = new Vector4(i / 100f, 0.5f, 0.01f, 0.01f) });
        AddAnimation(data, animation, length, clipCount, framesPerClip, mirrored);
        return data;
    }

    public static SpriteAnimData.AnimData AddAnimation(SpriteAnimData data, string name, float length, int clipCount, int framesPerClip, params int[] mirrored)
    {
        var anim = data.AddItem(name, length);
        for (int d = 0; d < clipCount; d++)
        {
            var clip = new SpriteAnimData.AnimClip { startIndex = d * framesPerClip, isMirror = mirrored.Contains(d) };
            clip.SetEnd(d * framesPerClip + framesPerClip - 1);
            clip.SetAngle(d, 360f / clipCount);
            anim.clips.Add(clip);
        }
        return anim;
    }
}
