using System.Numerics;
using Engine.Mathematics;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Draws a text's emoji from the emoji atlas: one quad per emoji, a font size tall (or wide, for a wide sprite),
/// its left edge on the placeholder's anchor. The emoji name → atlas rectangle table is shared and filled once.
/// </summary>
public class EmojiImage : ImageEx
{
    private static readonly Dictionary<string, Vector4> s_emjRectDic = new(StringComparer.Ordinal);

    private readonly List<EmojiData> m_datas = [];
    private int m_fontSize;
    private bool m_isSet;

    /// <summary>An emoji to draw: its placeholder's anchor in the text's local space and its name.</summary>
    public struct EmojiData
    {
        public Vector3 pos;
        public string emj;
    }

    /// <summary>Emoji name → rectangle in the emoji atlas (minimum u, minimum v, maximum u, maximum v).</summary>
    public static IReadOnlyDictionary<string, Vector4> EmjRectDic => s_emjRectDic;

    public IReadOnlyList<EmojiData> Emojis => m_datas;

    /// <summary>Fills the shared table (only the first time).</summary>
    public static void InitEmjDic(EmojiConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (s_emjRectDic.Count != 0) return;
        foreach (var data in config.m_datas ?? [])
            if (!string.IsNullOrEmpty(data?.m_name)) s_emjRectDic[data.m_name] = data.m_rect;
    }

    /// <summary>Forgets the shared table, so that a test can fill it with its own configuration.</summary>
    internal static void ResetEmjDic() => s_emjRectDic.Clear();

    /// <summary>The emoji's rectangle in the emoji atlas, all zero when unknown.</summary>
    public static Vector4 GetEmjUV(string name) => s_emjRectDic.GetValueOrDefault(name);

    /// <summary>Takes a copy of the emoji to draw; the mesh is rebuilt once, on the next frame.</summary>
    public void SetEmojis(IReadOnlyList<EmojiData> datas, int fontSize)
    {
        m_datas.Clear();
        m_datas.AddRange(datas);
        m_fontSize = fontSize;
        m_isSet = true;
    }

    protected override void Update()
    {
        base.Update();
        if (!m_isSet) return;
        m_isSet = false;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        float s = m_fontSize;
        // The rectangles are in uv units; the atlas texture's own proportions turn them into the sprite's shape,
        // so an emoji of a wide or tall atlas is not squeezed.
        var texture = MainTexture;
        float texelAspect = (float)texture.Width / texture.Height;
        foreach (var data in m_datas)
        {
            var r = GetEmjUV(data.emj);
            float a = r.W == r.Y ? 1f : (r.Z - r.X) / (r.W - r.Y) * texelAspect;
            float width = MathF.Min(a, 1f) * s;
            float halfHeight = s / 2 * (a > 1f ? 1f / a : 1f);
            float centreY = data.pos.Y + s / 4;
            float left = data.pos.X;
            int start = vh.CurrentVertCount;
            vh.AddVert(new Vector3(left, centreY - halfHeight, 0), Color.White, new Vector2(r.X, r.Y));
            vh.AddVert(new Vector3(left, centreY + halfHeight, 0), Color.White, new Vector2(r.X, r.W));
            vh.AddVert(new Vector3(left + width, centreY + halfHeight, 0), Color.White, new Vector2(r.Z, r.W));
            vh.AddVert(new Vector3(left + width, centreY - halfHeight, 0), Color.White, new Vector2(r.Z, r.Y));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}
