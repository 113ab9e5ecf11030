namespace com.zovn.qlx;

/// <summary>The chat translation of a <see cref="QLXMessage"/>.</summary>
public class TranslatedInfo
{
    public string? sourceLanguage;
    public string? targetLanguage;
    public string? sourceText;
    public string? targetText;
}
