/*
 * Builds the language quests and reads their answers, in callback and blocking forms. The public
 * overloads are thin: they turn enums into wire text or choose a quest, then end in RunAsync or
 * RunBlocking with a shared reader. Transcription has one step more: for audio bytes,
 * ReadRecognition first looks into the voice message's header, and a quest is sent only if the
 * text or the language is missing there. Readers write into a starting value by ref, so what a
 * caller sees after a failure depends on that value and on the order in which the fields are read.
 */
namespace com.zovn.qlx;

/// <summary>The server's language services: the user's translation language, translation, the profanity filter and transcription.</summary>
public partial class QLXClient
{
    /// <summary>
    /// The numbers do not reach the server: TranslateQuest sends "chat" or "mail".
    /// </summary>
    public enum TranslateType
    {
        Chat = 0,
        Mail = 1,
    }

    /// <summary>
    /// As with TranslateType, the server gets a word and not the number; a new member needs its own
    /// arm in TranslateQuest, or the parameter is left out.
    /// </summary>
    public enum ProfanityType
    {
        Off = 0,
        Stop = 1,
        Censor = 2,
    }

    /// <summary>
    /// Replaces the usual default of 0 for transcription. It applies only when the argument is
    /// omitted: an explicit 0 is passed on as 0. As a default argument it is compiled into calling
    /// assemblies, which must be rebuilt to see a new value.
    /// </summary>
    private const int TranscribeTimeoutSeconds = 120;

    public static string GetTranslatedLanguage(TranslateLanguage language) => language.WireText();

    /// <summary>
    /// The enum overloads only convert to wire text and call the text overloads, so both kinds send
    /// the same quest.
    /// </summary>
    public bool SetTranslatedLanguage(DoneDelegate callback, TranslateLanguage targetLanguage, int timeout = 0) =>
        SetTranslatedLanguage(callback, targetLanguage.WireText(), timeout);

    public bool SetTranslatedLanguage(DoneDelegate callback, string targetLanguage, int timeout = 0) =>
        RunAsync(LanguageQuest(targetLanguage), timeout, callback);

    public int SetTranslatedLanguage(TranslateLanguage targetLanguage, int timeout = 0) =>
        SetTranslatedLanguage(targetLanguage.WireText(), timeout);

    public int SetTranslatedLanguage(string targetLanguage, int timeout = 0) => RunBlocking(LanguageQuest(targetLanguage), timeout);

    public bool Translate(Action<TranslatedInfo?, int> callback, string text, TranslateLanguage destinationLanguage, TranslateLanguage sourceLanguage = TranslateLanguage.None,
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        Translate(callback, text, destinationLanguage.WireText(), sourceLanguage.WireText(), type, profanity, timeout);

    /// <summary>An unreadable answer passes the record with the fields read before the failing one.</summary>
    public bool Translate(Action<TranslatedInfo?, int> callback, string text, string destinationLanguage, string? sourceLanguage = "",
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        RunAsync(TranslateQuest(text, destinationLanguage, sourceLanguage, type, profanity), timeout, callback, null, ReadTranslation);

    public bool Translate(Action<TranslatedMessage?, int> callback, string text, TranslateLanguage destinationLanguage, TranslateLanguage sourceLanguage = TranslateLanguage.None,
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0)
    {
        // Checked before wrapping, since the wrapper passed on is never null and would hide a null
        // callback until the answer came.
        ArgumentNullException.ThrowIfNull(callback);
        // On a failure the record may be partly filled, so it is converted only with ZOVN_EC_OK;
        // with another code the callback gets null.
        return Translate((TranslatedInfo? info, int code) => callback(code == ZovnErrorCode.ZOVN_EC_OK ? ToMessage(info) : null, code),
            text, destinationLanguage, sourceLanguage, type, profanity, timeout);
    }

    public int Translate(out TranslatedInfo? translatedInfo, string text, TranslateLanguage destinationLanguage, TranslateLanguage sourceLanguage = TranslateLanguage.None,
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        Translate(out translatedInfo, text, destinationLanguage.WireText(), sourceLanguage.WireText(), type, profanity, timeout);

    public int Translate(out TranslatedInfo? translatedInfo, string text, string destinationLanguage, string? sourceLanguage = "",
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0)
    {
        // ReadTranslation may have filled some fields before it failed. The reset below keeps such
        // a partial record from the caller, unlike the callback form, which passes it on.
        int code = RunBlocking(TranslateQuest(text, destinationLanguage, sourceLanguage, type, profanity), timeout, null, ReadTranslation, out translatedInfo);
        if (code != ZovnErrorCode.ZOVN_EC_OK)
            translatedInfo = null;
        return code;
    }

    public int Translate(out TranslatedMessage? translatedMessage, string text, TranslateLanguage destinationLanguage, TranslateLanguage sourceLanguage = TranslateLanguage.None,
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0)
    {
        // The out type selects the TranslatedInfo overload, which already gives null on failure;
        // ToMessage keeps that null, so no further test of the code is needed.
        int code = Translate(out TranslatedInfo? info, text, destinationLanguage, sourceLanguage, type, profanity, timeout);
        translatedMessage = ToMessage(info);
        return code;
    }

    public bool Profanity(Action<string, List<string>?, int> callback, string text, bool classify = false, int timeout = 0)
    {
        // The null check must come before the lambda, which would otherwise be accepted in place
        // of the missing callback.
        ArgumentNullException.ThrowIfNull(callback);
        // RunAsync carries a single result, so text and classification travel as one tuple and are
        // unpacked here. The starting pair of "" and null keeps the text non-null if nothing is
        // read.
        return RunAsync(ProfanityQuest(text, classify), timeout, ((string text, List<string>? classification) result, int code) => callback(result.text, result.classification, code),
            ("", null), ReadProfanity);
    }

    public int Profanity(out string resultText, out List<string>? classification, string text, bool classify = false, int timeout = 0)
    {
        // Starts from the same pair as the callback form, so a failure before the text is read
        // gives "" and null.
        int code = RunBlocking(ProfanityQuest(text, classify), timeout, ("", null), ReadProfanity, out (string text, List<string>? classification) result);
        (resultText, classification) = result;
        return code;
    }

    /// <summary>
    /// The null filter means that no choice was made, and the quest then omits "profanityFilter".
    /// The overload with a bool sends the key for false as well, so the two calls differ on the
    /// wire.
    /// </summary>
    public bool Transcribe(Action<string, string?, int> callback, byte[] audio, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(callback, audio, null, timeout);

    public bool Transcribe(Action<string, string?, int> callback, byte[] audio, bool filterProfanity, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(callback, audio, filterProfanity, timeout);

    public int Transcribe(out string resultText, out string? resultLanguage, byte[] audio, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(out resultText, out resultLanguage, audio, null, timeout);

    public int Transcribe(out string resultText, out string? resultLanguage, byte[] audio, bool filterProfanity, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(out resultText, out resultLanguage, audio, filterProfanity, timeout);

    /// <summary>
    /// For a message the server already holds: four values identify it and no audio is sent, so the
    /// header check does not apply and a quest is always attempted.
    /// </summary>
    public bool Transcribe(Action<string, string?, int> callback, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(callback, StoredTranscribeQuest(fromUid, toId, messageId, messageCategory, null), timeout);

    public bool Transcribe(Action<string, string?, int> callback, long fromUid, long toId, long messageId, MessageCategory messageCategory, bool filterProfanity, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(callback, StoredTranscribeQuest(fromUid, toId, messageId, messageCategory, filterProfanity), timeout);

    public int Transcribe(out string resultText, out string? resultLanguage, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(out resultText, out resultLanguage, StoredTranscribeQuest(fromUid, toId, messageId, messageCategory, null), timeout);

    public int Transcribe(out string resultText, out string? resultLanguage, long fromUid, long toId, long messageId, MessageCategory messageCategory, bool filterProfanity, int timeout = TranscribeTimeoutSeconds) =>
        TranscribeInternal(out resultText, out resultLanguage, StoredTranscribeQuest(fromUid, toId, messageId, messageCategory, filterProfanity), timeout);

    /// <summary>
    /// A voice message whose header already holds its recognised text and language is answered from the
    /// header, without a quest and connected or not; a header that cannot be read ends with 20009.
    /// </summary>
    internal bool TranscribeInternal(Action<string, string?, int> callback, byte[] audio, bool? filterProfanity, int timeout)
    {
        // Tested before the header is read, so a null callback fails in the caller's own call and
        // not later inside a task.
        ArgumentNullException.ThrowIfNull(callback);
        switch (ReadRecognition(audio, out string text, out string language))
        {
            case RecognitionSource.Header:
                // The result goes through ClientEngine.RunTask and Deliver, not straight to the
                // callback. True is returned although no quest was sent, because the outcome comes
                // through the callback.
                ClientEngine.RunTask(() => Deliver<(string, string?)>((result, code) => callback(result.Item1, result.Item2, code), (text, language), ZovnErrorCode.ZOVN_EC_OK));
                return true;
            case RecognitionSource.Unreadable:
                // An unreadable header is also reported by code and not by returning false. The
                // language is "" here, while the blocking form gives null.
                ClientEngine.RunTask(() => Deliver<(string, string?)>((result, code) => callback(result.Item1, result.Item2, code), ("", ""), ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE));
                return true;
            default:
                // The header was readable but lacks the text or the language, so the server is
                // asked with the whole audio.
                return TranscribeInternal(callback, AudioTranscribeQuest(audio, filterProfanity), timeout);
        }
    }

    internal int TranscribeInternal(out string resultText, out string? resultLanguage, byte[] audio, bool? filterProfanity, int timeout)
    {
        // The same three cases as the callback form, with the outcome returned directly; the
        // header case gives ZOVN_EC_OK without contacting the server.
        switch (ReadRecognition(audio, out string text, out string language))
        {
            case RecognitionSource.Header:
                (resultText, resultLanguage) = (text, language);
                return ZovnErrorCode.ZOVN_EC_OK;
            case RecognitionSource.Unreadable:
                (resultText, resultLanguage) = ("", null);
                return ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE;
            default:
                return TranscribeInternal(out resultText, out resultLanguage, AudioTranscribeQuest(audio, filterProfanity), timeout);
        }
    }

    private bool TranscribeInternal(Action<string, string?, int> callback, Quest quest, int timeout)
    {
        // Repeated here because the overloads for stored messages arrive without passing through
        // the audio form's check.
        ArgumentNullException.ThrowIfNull(callback);
        // The starting language is "" here and null in the blocking form below, so callers of the
        // two see different values when nothing was read.
        return RunAsync(quest, timeout, ((string text, string? language) result, int code) => callback(result.text, result.language, code), ("", ""), ReadTranscription);
    }

    private int TranscribeInternal(out string resultText, out string? resultLanguage, Quest quest, int timeout)
    {
        int code = RunBlocking(quest, timeout, ("", null), ReadTranscription, out (string text, string? language) result);
        (resultText, resultLanguage) = result;
        return code;
    }

    /// <summary>
    /// Outcome of the header check: Server means a quest is needed, Header that both texts were
    /// found, Unreadable that reading threw.
    /// </summary>
    private enum RecognitionSource
    {
        Server,
        Header,
        Unreadable,
    }

    /// <summary>
    /// Callers use the out texts only with Header. With Server one of them may be set, and with
    /// Unreadable the text may have been read before the language failed.
    /// </summary>
    private RecognitionSource ReadRecognition(byte[] audio, out string text, out string language)
    {
        // Stands outside the try, so a null array is thrown to the caller as an argument error and
        // is not reported as an unreadable header.
        ArgumentNullException.ThrowIfNull(audio);
        // Both must be assigned before the try, because the catch returns as well.
        text = language = "";
        try
        {
            var data = new QLXAudioData(audio);
            text = data.RecognitionText ?? "";
            language = data.RecognitionLang ?? "";
            // One text alone is not enough: a header with the text "hello" and an empty language
            // still gives Server.
            return text.Length > 0 && language.Length > 0 ? RecognitionSource.Header : RecognitionSource.Server;
        }
        catch (Exception e)
        {
            // The exception ends here: it is recorded, and the callers turn the returned value
            // into ZOVN_EC_CORE_INVALID_PACKAGE.
            RecordError("Transcribe: the voice message's header cannot be read.", e);
            return RecognitionSource.Unreadable;
        }
    }

    private static Quest LanguageQuest(string language)
    {
        var quest = new Quest("setlang");
        quest.Param("lang", language);
        return quest;
    }

    private static Quest TranslateQuest(string text, string destination, string? source, TranslateType type, ProfanityType profanity)
    {
        var quest = new Quest("translate");
        quest.Param("text", text);
        quest.Param("dst", destination);
        // Null and "" both mean that no source language is given, and the key is then left out
        // instead of being sent empty.
        if (!string.IsNullOrEmpty(source))
            quest.Param("src", source);
        // Any value other than Mail goes out as "chat", including a number cast to the enum that
        // has no member.
        quest.Param("type", type == TranslateType.Mail ? "mail" : "chat");
        // Off is sent as a word and not left out; only an undefined value, such as
        // (ProfanityType)9, gives null and omits the key.
        string? filter = profanity switch
        {
            ProfanityType.Off => "off",
            ProfanityType.Censor => "censor",
            ProfanityType.Stop => "stop",
            _ => null,
        };
        if (filter is not null)
            quest.Param("profanity", filter);
        return quest;
    }

    private static Quest ProfanityQuest(string text, bool classify)
    {
        var quest = new Quest("profanity");
        quest.Param("text", text);
        quest.Param("classify", classify);
        return quest;
    }

    private static Quest AudioTranscribeQuest(byte[] audio, bool? filterProfanity)
    {
        var quest = new Quest("transcribe");
        quest.Param("audio", audio);
        // The pattern matches true and false but not null, so an explicit false is still sent.
        if (filterProfanity is bool filter)
            quest.Param("profanityFilter", filter);
        return quest;
    }

    /// <summary>
    /// The peer, group or room id goes under "xid"; the category tells the server which kind it is
    /// and is sent as a single byte.
    /// </summary>
    private static Quest StoredTranscribeQuest(long fromUid, long toId, long messageId, MessageCategory category, bool? filterProfanity)
    {
        var quest = new Quest("stranscribe");
        quest.Param("from", fromUid);
        quest.Param("xid", toId);
        quest.Param("mid", messageId);
        quest.Param("type", (byte)category);
        if (filterProfanity is bool filter)
            quest.Param("profanityFilter", filter);
        return quest;
    }

    private static void ReadTranslation(Answer answer, ref TranslatedInfo? info)
    {
        // Assigned before the first read, so a failure leaves a partial record. If "sourceText"
        // cannot be read, both languages are set and both texts are not. The order of the reads is
        // therefore visible to callers of the callback form.
        info = new TranslatedInfo();
        info.sourceLanguage = WantText(answer, "source");
        info.targetLanguage = WantText(answer, "target");
        info.sourceText = WantText(answer, "sourceText");
        info.targetText = WantText(answer, "targetText");
    }

    private void ReadProfanity(Answer answer, ref (string text, List<string>? classification) result)
    {
        // Read first, so the text survives if the classification then fails.
        result.text = WantText(answer, "text");
        result.classification = GetStringList(answer, "classification");
    }

    private static void ReadTranscription(Answer answer, ref (string text, string? language) result)
    {
        // If "lang" fails after this, the text read here stays in the result beside the starting
        // language.
        result.text = WantText(answer, "text");
        result.language = WantText(answer, "lang");
    }

    /// <summary>
    /// Null stays null, which the blocking Translate relies on after a failure.
    /// </summary>
    private static TranslatedMessage? ToMessage(TranslatedInfo? info) => info is null ? null : new TranslatedMessage
    {
        source = info.sourceLanguage,
        target = info.targetLanguage,
        sourceText = info.sourceText,
        targetText = info.targetText,
    };
}
