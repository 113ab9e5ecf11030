/*
 * Turns JSON text into dictionaries, lists, strings, booleans, numbers and nulls. Create checks
 * and normalises the text; Parse then moves idx forward, sending each structural sign to its
 * handler and anything else but white space to ParseLiteral. The want flags record what has to
 * come next, so handlers test them before acting and set them for their successor. Finished values
 * pass through Insert, which adds them to the container on top of the stack or, with none open,
 * makes them the root. A container becomes the root only when its bracket closes, so text cut off
 * earlier leaves the result null.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace com.zovn.common;

/// <summary>
/// A single-pass state machine over the characters of a JSON text. Open containers live on an explicit
/// stack, so nesting depth costs memory, never call stack. It is lenient where its users rely on it:
/// a comma before a closing bracket, literals in any case, NaN and Infinity, and text after the root.
/// </summary>
public sealed class JsonParser
{
    private delegate void SignHandler(JsonParser parser);

    private static readonly FrozenDictionary<char, SignHandler> signDelegateMap = new Dictionary<char, SignHandler>
    {
        ['{'] = p => p.EnterObject(),
        ['}'] = p => p.ExitObject(),
        ['['] = p => p.EnterArray(),
        [']'] = p => p.ExitArray(),
        [','] = p => p.Comma(),
        [':'] = p => p.Colon(),
        ['"'] = p => p.Quote(),
    }.ToFrozenDictionary();

    private static readonly FrozenDictionary<char, int> hexTable = BuildHexTable();

    private static readonly FrozenSet<char> numericalChars = "0123456789+-.Ee".ToFrozenSet();

    private readonly string json;
    private int idx;
    /// <summary>
    /// One field is enough for any depth: Insert uses the key up before a nested object can read
    /// its own.
    /// </summary>
    private string key = string.Empty;
    /// <summary>
    /// At most one of the four flags is set at a time; with none set, a value may come next. For
    /// {"a":1} the order is wantKey, wantSemicolon, wantValue, wantComma.
    /// </summary>
    private bool wantKey;
    private bool wantValue;
    private bool wantComma;
    /// <summary>
    /// Set between a key and its ':'.
    /// </summary>
    private bool wantSemicolon;
    private readonly Stack<Element> elementStack = new();
    private object? parseResult;
    /// <summary>
    /// Tells a JSON null root (Null) from text that never completed a root (Empty), as parseResult
    /// is null for both.
    /// </summary>
    private JsonElementType resultType;
    private bool completed;

    private JsonParser(string json) => this.json = json;

    public static JsonParser Create(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new InvalidJsonException("Json Parser: content error. Null or empty content.");
        try
        {
            // Checked here as well: where the runtime has no Unicode data, normalisation neither changes
            // the text nor refuses it.
            ThrowOnUnpairedSurrogate(text);
            // Composed and decomposed spellings of a key become the same string, which matters
            // because objects compare keys by ordinal value: 'e' followed by U+0301 turns into
            // U+00E9. Error offsets count in the normalised text.
            if (!text.IsNormalized(NormalizationForm.FormC))
                text = text.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException e)
        {
            throw new InvalidJsonException("Json Parser: content error. Include invalid Unicode.", e);
        }
        return new JsonParser(text);
    }

    private static void ThrowOnUnpairedSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A valid pair is skipped as a whole, so its low half is not met alone on the next
            // round.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                throw new ArgumentException("Invalid Unicode code point found at index " + i + ".", nameof(text));
        }
    }

    public object? Parse()
    {
        // Clears the state of an earlier run, so the same parser can parse its text again.
        Reset();
        // Each handler either moves idx forward or throws, so the loop ends. It stops at a
        // completed root and leaves the rest of the text unread.
        while (idx < json.Length && !completed)
        {
            char c = json[idx];
            if (char.IsWhiteSpace(c))
                idx++;
            else if (signDelegateMap.TryGetValue(c, out SignHandler? handler))
                handler(this);
            else
                ParseLiteral();
        }
        return parseResult;
    }

    public Dictionary<string, object?> ParseObject()
    {
        Parse();
        // Truncated text ends up here too, with type Empty, so the cast below only ever sees a
        // completed dictionary.
        if (resultType != JsonElementType.Dictionary)
            throw new JsonTypeException("Json Parser: want the Dictionary type, but the parsed type is " + resultType + ".");
        return (Dictionary<string, object?>)parseResult!;
    }

    private void Reset()
    {
        idx = 0;
        key = string.Empty;
        wantKey = wantValue = wantComma = wantSemicolon = false;
        elementStack.Clear();
        parseResult = null;
        resultType = JsonElementType.Empty;
        completed = false;
    }

    private void Insert(object? value, JsonElementType type)
    {
        bool isContainer = type is JsonElementType.Dictionary or JsonElementType.Array;
        if (elementStack.Count > 0)
        {
            Element open = elementStack.Peek();
            // wantValue is set only after a key and its colon, so the open container must be a
            // dictionary; in the other branch it must be a list.
            if (wantValue)
            {
                var map = (Dictionary<string, object?>)open.element;
                try
                {
                    // Duplicates show up here, once the value is known, not when the key is read.
                    // Add refuses a second entry, so {"a":1,"a":2} is an error rather than an
                    // overwrite.
                    map.Add(key, value);
                }
                catch (ArgumentException e)
                {
                    throw new InvalidJsonException("Json Parser: reduplicated key: \"" + key + "\", offset " + idx, e);
                }
                wantValue = false;
            }
            else
            {
                ((List<object?>)open.element).Add(value);
            }
            // A scalar must be followed by a comma or a closing bracket. A container has just been
            // opened and takes its first child instead; ExitContainer sets the flag for the parent
            // later.
            wantComma = !isContainer;
        }
        else if (!isContainer)
        {
            SetRoot(value, type);
        }

        // Pushed only after it was added to its parent, because the code above needs the parent on
        // top of the stack.
        if (isContainer)
            elementStack.Push(new Element(value!, type));
    }

    private void SetRoot(object? value, JsonElementType type)
    {
        parseResult = value;
        resultType = type;
        completed = true;
    }

    private void EnterObject()
    {
        // Insert comes before wantKey is set, since it still has to consume the parent's
        // wantValue; from then on wantKey belongs to the new object.
        if (wantKey || wantSemicolon || wantComma)
            throw new InvalidJsonException("Json Parser: content error, '{' at improper place. Offset " + idx);
        Insert(new Dictionary<string, object?>(StringComparer.Ordinal), JsonElementType.Dictionary);
        wantKey = true;
        idx++;
    }

    private void EnterArray()
    {
        if (wantKey || wantSemicolon || wantComma)
            throw new InvalidJsonException("Json Parser: content error, '[' at improper place. Offset " + idx);
        Insert(new List<object?>(), JsonElementType.Array);
        idx++;
    }

    private void ExitObject() => ExitContainer(JsonElementType.Dictionary, "Json Parser: content error, '}' at improper place. Offset ");

    private void ExitArray() => ExitContainer(JsonElementType.Array, "Json Parser: content error, ']' at improper place. Offset ");

    private void ExitContainer(JsonElementType type, string error)
    {
        // A key without a colon or value cannot be closed, nor can a bracket of the other kind.
        // wantKey is deliberately not tested, which lets both {} and {"a":1,} through.
        if (wantValue || wantSemicolon || elementStack.Count == 0 || elementStack.Peek().type != type)
            throw new InvalidJsonException(error + idx);
        Element closed = elementStack.Pop();
        wantKey = false;
        if (elementStack.Count > 0)
            wantComma = true;
        else
            SetRoot(closed.element, closed.type);
        idx++;
    }

    private void Comma()
    {
        // wantComma is set only after a complete value inside a container, so [,1] and [1,,2] are
        // refused.
        if (!wantComma)
            throw new InvalidJsonException("Json Parser: content error. ',' at error position. Offset " + idx);
        wantComma = false;
        // After a comma an object needs a key, while a list takes a value straight away.
        wantKey = elementStack.Count > 0 && elementStack.Peek().type == JsonElementType.Dictionary;
        idx++;
    }

    private void Colon()
    {
        if (!wantSemicolon)
            throw new InvalidJsonException("Json Parser: content error. ':' at error position. Offset " + idx);
        wantSemicolon = false;
        wantValue = true;
        idx++;
    }

    private void Quote()
    {
        if (wantSemicolon || wantComma)
            throw new InvalidJsonException("Json Parser: content error. Require ':' or ','. Offset " + idx);
        // Moves idx past the closing quote, so the offset in a duplicate key error for a string
        // value points behind that value.
        string text = ReadString();
        if (wantKey)
        {
            key = text;
            wantKey = false;
            wantSemicolon = true;
        }
        else
        {
            Insert(text, JsonElementType.String);
        }
    }

    private void ParseLiteral()
    {
        // Bare words and numbers can only be values, so they are refused wherever a key, colon or
        // comma is due.
        if (wantKey || wantSemicolon || wantComma)
            throw new InvalidJsonException("Json Parser: content error. Require '\"' or ':' or ','. Offset " + idx);

        if (Matches("true"))
        {
            idx += 4;
            Insert(true, JsonElementType.Boolean);
        }
        else if (Matches("null"))
        {
            idx += 4;
            Insert(null, JsonElementType.Null);
        }
        else if (Matches("false"))
        {
            idx += 5;
            Insert(false, JsonElementType.Boolean);
        }
        else
        {
            ParseNumber();
        }
    }

    /// <summary>
    /// Compares only a prefix. In a container, letters left over after the word fail on the next
    /// round because wantComma is set; after a root literal they are ignored.
    /// </summary>
    private bool Matches(string word) =>
        json.Length - idx >= word.Length && string.Compare(json, idx, word, 0, word.Length, StringComparison.OrdinalIgnoreCase) == 0;

    private void ParseNumber()
    {
        int start = idx, end = idx, dots = 0, exponents = 0;
        // Only collects the run and counts dots and exponents; signs in wrong places, as in 1-2,
        // are left for the number parsers to refuse.
        while (end < json.Length && numericalChars.Contains(json[end]))
        {
            char c = json[end++];
            if (c == '.')
                dots++;
            else if (c is 'e' or 'E')
                exponents++;
        }

        if (end == start)
        {
            // The long word is tried before "inf", which would also match it and leave "inity"
            // behind. A leading minus never gets here: it forms a run of its own and fails as a
            // number.
            if (Matches("Infinity"))
                InsertDouble(double.PositiveInfinity, 8);
            else if (Matches("nan"))
                InsertDouble(double.NaN, 3);
            else if (Matches("inf"))
                InsertDouble(double.PositiveInfinity, 3);
            else
                throw new InvalidJsonException("Json Parser: content error. Unparseable content. Offset " + idx);
            return;
        }

        if (dots > 1 || exponents > 1)
            throw new InvalidJsonException("Json Parser: content error. Unparseable content, invalid number. Offset " + end);

        string run = json[start..end];
        idx = end;
        try
        {
            // A dot or exponent makes a double, so 1e2 is 100.0. Whole numbers try long first:
            // 9223372036854775807 stays Int64, 9223372036854775808 becomes UInt64, and
            // 18446744073709551616 overflows and is reported as invalid.
            if (dots > 0 || exponents > 0)
                Insert(double.Parse(run, NumberStyles.Float, CultureInfo.InvariantCulture), JsonElementType.Double);
            else if (long.TryParse(run, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long signed))
                Insert(signed, JsonElementType.Int64);
            else
                Insert(ulong.Parse(run, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), JsonElementType.UInt64);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new InvalidJsonException("Json Parser: content error. Invalid number. Offset " + end, e);
        }
    }

    private void InsertDouble(double value, int length)
    {
        idx += length;
        Insert(value, JsonElementType.Double);
    }

    private string ReadString()
    {
        var text = new StringBuilder();
        int i = idx + 1;
        // Start of the plain characters not yet copied. They are appended in one go at the next
        // escape or at the closing quote: for a\nb that is "a", the line feed, then "b".
        int stretch = i;
        while (i < json.Length)
        {
            char c = json[i];
            if (c == '"')
            {
                text.Append(json, stretch, i - stretch);
                idx = i + 1;
                return text.ToString();
            }
            if (c != '\\')
            {
                i++;
                continue;
            }

            text.Append(json, stretch, i - stretch);
            if (i + 1 >= json.Length)
                throw new InvalidJsonException("Json Parser: content error, json truncated after '\\'.");
            char escaped = json[i + 1];
            i += 2;
            switch (escaped)
            {
                case '"': text.Append('"'); break;
                case '/': text.Append('/'); break;
                case '\\': text.Append('\\'); break;
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 't': text.Append('\t'); break;
                case 'u':
                    // Yields one UTF-16 unit, so a character outside the basic plane is formed by
                    // two escapes in a row.
                    text.Append(ReadHexUnit(i));
                    i += 4;
                    break;
                default:
                    // An unknown escape drops both characters.
                    break;
            }
            stretch = i;
        }
        throw new InvalidJsonException("Json Parser: content error, json truncated in string value.");
    }

    private char ReadHexUnit(int firstDigit)
    {
        // Asks for one character more than the four digits, since a closing quote must still
        // follow.
        if (firstDigit + 4 >= json.Length)
            throw new InvalidJsonException("Json Parser: content error, json truncated after '\\u'.");
        int value = 0;
        for (int i = firstDigit; i < firstDigit + 4; i++)
        {
            if (!hexTable.TryGetValue(json[i], out int digit))
                throw new InvalidJsonException("Json Parser: content error, invalid hex number for '\\u'. Offset " + firstDigit);
            // Shifts in one digit at a time: 0041 gives 0, 0, 4, then 4 * 16 + 1 = 65, which is
            // 'A'.
            value = value * 16 + digit;
        }
        return (char)value;
    }

    private static FrozenDictionary<char, int> BuildHexTable()
    {
        var table = new Dictionary<char, int>();
        for (int i = 0; i < 10; i++)
            table[(char)('0' + i)] = i;
        for (int i = 0; i < 6; i++)
        {
            table[(char)('a' + i)] = 10 + i;
            table[(char)('A' + i)] = 10 + i;
        }
        return table.ToFrozenDictionary();
    }

    /// <summary>One open container and its kind.</summary>
    private readonly record struct Element(object element, JsonElementType type);
}
