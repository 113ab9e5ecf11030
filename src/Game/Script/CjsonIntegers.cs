using System.Text;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// Boxed 64-bit integers through Debian's native "cjson" and "cjson.safe": <c>encode</c> writes a box as its digits
/// (a box used as a key as its digits' text), and <c>decode</c> gives an integer literal beyond the plain-number
/// range as a box, where the native module alone would round it to a double. The native functions stay underneath:
/// a value holding no box and a text holding no such literal pass straight through.
/// </summary>
/// <remarks>
/// A box travels through the native module as a marker string, "\0int64:" and its digits, which cjson writes as
/// "\u0000int64:..." and reads back unchanged; no text a game sends starts with a NUL and that tag.
/// </remarks>
public static class CjsonIntegers
{
    private const string Marker = "\u0000int64:";

    private const string Source = """
        local cjson, marker, mark, box = ...
        local type, pairs, next, pcall, tostring, getmetatable, setmetatable, sub, gsub = type, pairs, next, pcall, tostring, getmetatable, setmetatable, string.sub, string.gsub
        local integer = getmetatable(box("100000000000000"))
        local function isbox(v) return type(v) == "userdata" and getmetatable(v) == integer end

        local function holdsbox(v, depth)
          if isbox(v) then return true end
          if type(v) ~= "table" or depth > 1000 then return false end
          for k, item in pairs(v) do
            if isbox(k) or holdsbox(item, depth + 1) then return true end
          end
          return false
        end

        -- A copy with every box a marker string (keys: their digits); beyond cjson's depth the rest stays as it is.
        local function unboxed(v, depth)
          if isbox(v) then return marker .. tostring(v) end
          if type(v) ~= "table" or depth > 1000 then return v end
          local copy = {}
          for k, item in pairs(v) do copy[isbox(k) and tostring(k) or k] = unboxed(item, depth + 1) end
          return setmetatable(copy, getmetatable(v))
        end

        local function boxed(v)
          if type(v) == "string" and sub(v, 1, #marker) == marker then return box(sub(v, #marker + 1)) end
          if type(v) == "table" then
            for k, item in next, v do v[k] = boxed(item) end
          end
          return v
        end

        local function wrap(module)
          local encode, decode = module.encode, module.decode
          module.encode = function(value, ...)
            if not holdsbox(value, 0) then return encode(value, ...) end
            local text, err = encode(unboxed(value, 0), ...)
            if text == nil then return text, err end
            return (gsub(text, '"\\u0000int64:(%-?%d+)"', "%1"))
          end
          module.decode = function(text, ...)
            local marked = type(text) == "string" and mark(text)
            if not marked then return decode(text, ...) end
            local ok, value, err = pcall(decode, marked, ...)
            -- A text that does not decode fails on the original, so that the error names its own position.
            if not ok or (value == nil and err ~= nil) then return decode(text, ...) end
            return boxed(value)
          end
        end
        wrap(cjson)
        """;

    /// <summary>Wraps the "cjson" and "cjson.safe" modules that are loaded.</summary>
    public static void Install(LuaRuntime state)
    {
        using LuaFunction mark = state.CreateFunction("cjson.mark", L => MarkIntegers(L));
        using LuaFunction box = state.CreateFunction("cjson.box", L => Box(state, L));
        using var install = (LuaFunction)state.DoString("return function(...) " + Source + " end", "=cjson.integers")[0]!;
        foreach (string module in (string[])["cjson", "cjson.safe"])
        {
            if (!state.IsLoaded(module))
                continue;
            using var table = (LuaTable)state.Require(module)!;
            install.CallWithValues(table, Marker, mark, box);
        }
    }

    // The text with every integer literal beyond the plain-number range that fits 64 bits written as a marker string;
    // nothing when it has none, so the common text is not copied.
    private static int MarkIntegers(LuaState L)
    {
        string text = L.ToString(1) ?? "";
        StringBuilder? marked = null;
        int copied = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                i = EndOfString(text, i);
                continue;
            }
            if (c != '-' && !char.IsAsciiDigit(c))
                continue;
            int end = i + 1;
            while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '+' or '-'))
                end++;
            ReadOnlySpan<char> literal = text.AsSpan(i, end - i);
            if (IsBeyondPlainNumbers(literal))
            {
                marked ??= new StringBuilder(text.Length + 32);
                marked.Append(text, copied, i - copied).Append('"').Append(Marker.Replace("\u0000", "\\u0000")).Append(literal).Append('"');
                copied = end;
            }
            i = end - 1;
        }
        if (marked == null)
            return 0;
        marked.Append(text, copied, text.Length - copied);
        L.PushString(marked.ToString());
        return 1;
    }

    private static bool IsBeyondPlainNumbers(ReadOnlySpan<char> literal)
    {
        if (literal.ContainsAny('.', 'e', 'E') || literal.LastIndexOf('-') > 0 || literal.Contains('+'))
            return false;
        if (long.TryParse(literal, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long whole))
            return whole > LuaConvert.MaxPlainInteger || whole < -LuaConvert.MaxPlainInteger;
        return ulong.TryParse(literal, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _);
    }

    // The index of the quote that closes the string opening at start (the last index when it is never closed).
    private static int EndOfString(string text, int start)
    {
        for (int i = start + 1; i < text.Length; i++)
        {
            if (text[i] == '\\')
                i++;
            else if (text[i] == '"')
                return i;
        }
        return text.Length - 1;
    }

    private static int Box(LuaRuntime state, LuaState L)
    {
        string digits = L.ToString(1) ?? "";
        if (long.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long whole))
            LuaConvert.PushInt64(state, L, whole);
        else
            LuaConvert.PushUInt64(state, L, ulong.Parse(digits, System.Globalization.CultureInfo.InvariantCulture));
        return 1;
    }
}
