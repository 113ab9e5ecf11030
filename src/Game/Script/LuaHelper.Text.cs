using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Input;
using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>Text and device services: emoji filters, Base64 and digests of texts, the clipboard and what the device can do.</summary>
public static partial class LuaHelper
{
    // Surrogate code units (so every character outside the Basic Multilingual Plane), private-use characters,
    // unassigned characters, and the dingbats U+2702 to U+27B0; applied in this order.
    private static readonly Regex[] EmojiPatten =
    [
        new(@"\p{Cs}", RegexOptions.CultureInvariant),
        new(@"\p{Co}", RegexOptions.CultureInvariant),
        new(@"\p{Cn}", RegexOptions.CultureInvariant),
        new(@"[\u2702-\u27B0]", RegexOptions.CultureInvariant),
    ];

    /// <summary>The text control's emoji removal: known emoji sequences and any other emoji character.</summary>
    public static string EliminateEmj(string str) => TextEx.EliminateEmj(str);

    /// <summary>The text without surrogates, private-use and unassigned characters and the dingbats U+2702 to U+27B0.</summary>
    public static string FilterEmoji(string str)
    {
        foreach (Regex pattern in EmojiPatten)
            str = pattern.Replace(str, string.Empty);
        return str;
    }

    /// <summary>Base64 of the text's UTF-8 bytes.</summary>
    public static string GetBase64String(string str) => Convert.ToBase64String(Encoding.UTF8.GetBytes(str));

    /// <summary>The UTF-8 text of Base64 bytes; text that is not Base64 is a script error.</summary>
    public static string GetStringFromBase64(string str) => Encoding.UTF8.GetString(Convert.FromBase64String(str));

    /// <summary>The MD5 digest of the text's UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string MD5(string str) => MD5Helper.GetMd5(str);

    /// <summary>The clipboard's text; setting replaces it.</summary>
    public static string SystemCopyBuffer
    {
        get => Clipboard.Text;
        set => Clipboard.Text = value;
    }

    /// <summary>A desktop has no vibration motor: the request is logged.</summary>
    public static void Vibrate() => EngineLog.Info("Vibrate: no vibration motor on this device");

    public static bool IsSupportsInstancing() => DeviceInfo.SupportsInstancing;

    /// <summary>Pictures the share camera into a PNG at <paramref name="path"/>; without a share-image behaviour <paramref name="callback"/> hears 0 at once.</summary>
    public static void CreateShareImage(int sizeX, int sizeY, string path, Action<float>? callback)
    {
        if (Engine.Scene.EngineObject.IsAlive(ShareImageCreate.Instance)) ShareImageCreate.Instance!.Create(sizeX, sizeY, path, callback);
        else callback?.Invoke(0f);
    }
}
