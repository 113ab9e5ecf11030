using System.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// Text helpers that go with <see cref="StringBuilderPool"/>, and path and substring helpers. Every search is
/// ordinal; to normalise a path is to turn every backslash into "/".
/// </summary>
public static class StringExtension
{
    /// <summary>Ends the pooled-builder idiom: the builder's text, with the builder given back.</summary>
    public static string Return(this StringBuilder builder) => StringBuilderPool.ReleaseAndToStr(builder);

    public static void Clear(this StringBuilder builder) => builder.Length = 0;

    /// <summary>Appends <paramref name="str"/> and "\r\n", whatever the platform's line end.</summary>
    public static void AppendLineEx(this StringBuilder builder, string str) => builder.Append(str).Append("\r\n");

    public static string StandardPath(this string source) => source.Replace('\\', '/');

    public static string StandardPathLower(this string source) => source.StandardPath().ToLowerInvariant();

    /// <summary>
    /// Replaces <paramref name="oldValue"/> regardless of letter case and separator kind; the result is
    /// normalised and lower-cased, except for the inserted <paramref name="newValue"/>.
    /// </summary>
    public static string ReplacePath(this string source, string oldValue, string newValue)
    {
        string converted = source.StandardPathLower();
        string convertedOld = oldValue.StandardPathLower();
        return convertedOld.Length == 0 ? converted : converted.Replace(convertedOld, newValue, StringComparison.Ordinal);
    }

    public static string ReplaceEmpty(this string source, string oldValue) =>
        oldValue.Length == 0 ? source : source.Replace(oldValue, string.Empty, StringComparison.Ordinal);

    /// <summary>The part before the first <paramref name="value"/>; the whole text when it does not occur.</summary>
    public static string SubstringTo(this string source, string value)
    {
        int index = source.IndexOf(value, StringComparison.Ordinal);
        return index < 0 ? source : source[..index];
    }

    /// <summary>The part from the first <paramref name="value"/> on, value included; the whole text when it does not occur.</summary>
    public static string SubstringFrom(this string source, string value)
    {
        int index = source.IndexOf(value, StringComparison.Ordinal);
        return index < 0 ? source : source[index..];
    }

    /// <summary>The part before the last <paramref name="value"/>; the whole text when it does not occur.</summary>
    public static string RemoveLastChar(this string str, string value)
    {
        int index = str.LastIndexOf(value, StringComparison.Ordinal);
        return index < 0 ? str : str[..index];
    }

    /// <summary>Drops everything from the last "." on, wherever that dot is (folder names included).</summary>
    public static string RemoveSuffix(this string source) => source.RemoveLastChar(".");

    /// <summary>The last piece after either separator; empty when the path ends with one.</summary>
    public static string GetFileName(this string source)
    {
        string path = source.StandardPath();
        return path[(path.LastIndexOf('/') + 1)..];
    }

    public static string GetFileNameLower(this string source) => source.GetFileName().ToLowerInvariant();
}
