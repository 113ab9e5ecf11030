using System.Globalization;

namespace com.zovn.qlx;

/// <summary>Translation languages; <see cref="TranslateLanguageText.WireText"/> gives the text the service takes.</summary>
public enum TranslateLanguage
{
    ar = 0,
    nl = 1,
    en = 2,
    fr = 3,
    de = 4,
    el = 5,
    id = 6,
    it = 7,
    ja = 8,
    ko = 9,
    no = 10,
    pl = 11,
    pt = 12,
    ru = 13,
    es = 14,
    sv = 15,
    tl = 16,
    th = 17,
    tr = 18,
    vi = 19,
    zh_cn = 20,
    zh_tw = 21,
    ms = 22,
    hi = 23,
    None = 24,
}

public static class TranslateLanguageText
{
    /// <summary>The enumerator's name, except "zh-CN", "zh-TW" and "" for none; an undefined value gives its digits.</summary>
    public static string WireText(this TranslateLanguage language) => language switch
    {
        TranslateLanguage.zh_cn => "zh-CN",
        TranslateLanguage.zh_tw => "zh-TW",
        TranslateLanguage.None => "",
        _ when Enum.IsDefined(language) => language.ToString(),
        _ => ((int)language).ToString(CultureInfo.InvariantCulture),
    };
}
