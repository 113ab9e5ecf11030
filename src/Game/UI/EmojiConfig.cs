using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The data asset "config/EmojiConfig.asset": every emoji's name (its code points in hex joined by "_") and its uv rectangle.</summary>
public sealed class EmojiConfig : DataAsset
{
    public List<EmojiData> m_datas = new();

    public sealed class EmojiData
    {
        public string m_name = string.Empty;

        /// <summary>Minimum u, minimum v, maximum u, maximum v in the emoji atlas.</summary>
        public Vector4 m_rect;
    }
}
