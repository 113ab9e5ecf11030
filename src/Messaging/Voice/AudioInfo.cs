using com.zovn.common;

namespace com.zovn.qlx;

/// <summary>A voice message the server has transcribed, in its text shape: {"sl", "rl", "rt", "du"}.</summary>
public class AudioInfo
{
    public string sourceLanguage = "";
    public string recognizedLanguage = "";
    public string recognizedText = "";
    public int duration;

    /// <summary>Reads the JSON text; anything unreadable is recorded and gives null.</summary>
    public static AudioInfo? BuildAudioInfo(string text, ErrorRecorder? errorRecorder)
    {
        try
        {
            Dictionary<string, object?> json = Json.ParseObject(text);
            var message = new Message();
            foreach (KeyValuePair<string, object?> pair in json)
                message.Param(pair.Key, pair.Value);
            return new AudioInfo
            {
                sourceLanguage = message.Get<string?>("sl", "") ?? "",
                recognizedLanguage = message.Get<string?>("rl", "") ?? "",
                recognizedText = message.Get<string?>("rt", "") ?? "",
                duration = message.Get("du", 0),
            };
        }
        catch (Exception e)
        {
            errorRecorder?.RecordError("BuildAudioInfo failed. Json: " + text, e);
            return null;
        }
    }
}
