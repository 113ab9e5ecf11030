namespace com.zovn.qlx;

/// <summary>A chat text with its translation: the chat payload of pushes and the result of translations.</summary>
public class TranslatedMessage
{
    public string? source;
    public string? target;
    public string? sourceText;
    public string? targetText;
}
