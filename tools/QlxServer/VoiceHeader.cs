using System.Buffers.Binary;
using com.zovn.msgpack;

namespace QlxServerTool;

/// <summary>Reads the recognised text and language out of a voice message's header: four fixed bytes, then sections of a length and one msgpack map.</summary>
public static class VoiceHeader
{
    /// <summary>Both texts when the header has them, not empty; null otherwise or when the header cannot be read.</summary>
    public static (string text, string lang)? Recognition(byte[]? audio)
    {
        if (audio is null || audio.Length < 4)
            return null;
        string text = "", lang = "";
        int at = 4;
        try
        {
            for (int section = 0; section < audio[3]; section++)
            {
                if (audio.Length - at < 4)
                    return null;
                int length = BinaryPrimitives.ReadInt32LittleEndian(audio.AsSpan(at));
                at += 4;
                if (length <= 0 || length > audio.Length - at)
                    return null;
                PayloadMap map = MsgUnpacker.Unpack(audio, at, length);
                text = map.TryGetValue("rtext", out object? rtext) && rtext is string t ? t : text;
                lang = map.TryGetValue("rlang", out object? rlang) && rlang is string l ? l : lang;
                at += length;
            }
        }
        catch (MsgPackException)
        {
            return null;
        }
        return text.Length > 0 && lang.Length > 0 ? (text, lang) : null;
    }
}
