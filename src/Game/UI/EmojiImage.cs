namespace Veltrane.GameFramework;

/// <summary>The image that draws a text's emoji; it shares one emoji name → atlas rectangle table, filled once from the emoji configuration.</summary>
public class EmojiImage : ImageEx
{
    private static readonly EmojiTable s_emoji = new();

    internal static EmojiTable Emoji => s_emoji;

    /// <summary>Fills the shared table (only the first time); the configuration must not be null.</summary>
    public static void InitEmjDic(EmojiConfig config) => s_emoji.Fill(config);

    /// <summary>The emoji's rectangle in the emoji atlas, all zero when unknown.</summary>
    public static System.Numerics.Vector4 GetEmjUV(string name) => s_emoji.Rects.GetValueOrDefault(name);
}
