using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The emoji image as far as the atlas module needs it: the shared emoji table it is handed at start-up.</summary>
public class EmojiImage : Behaviour
{
    private static readonly EmojiTable s_emoji = new();

    internal static EmojiTable Emoji => s_emoji;

    public static void InitEmjDic(EmojiConfig config) => s_emoji.Fill(config);
}
