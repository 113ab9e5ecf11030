using Engine.Json;

namespace Veltrane.GameFramework;

/// <summary>The name and flag sprite of one neighbouring kingdom; an empty flag hides the flag.</summary>
public readonly record struct KingdomSide(string Name, string Flag);

/// <summary>
/// Reads the scripts' kingdom-info JSON: an object with up to four members "left", "right", "top" and
/// "bottom", each an object with a "name" and a "flag" text. A missing side is null (its name is cleared and its
/// flag hidden); a missing "name" or "flag" counts as empty.
/// </summary>
public static class KingdomInfo
{
    /// <summary>The four sides in the order left, right, top, bottom.</summary>
    public static readonly string[] SideNames = ["left", "right", "top", "bottom"];

    /// <summary>
    /// The four sides of <paramref name="json"/>; false, with nothing read, when the text is not a JSON object or a
    /// member has the wrong type.
    /// </summary>
    public static bool TryParse(string json, out KingdomSide?[] sides)
    {
        sides = new KingdomSide?[SideNames.Length];
        if (!JsonTree.TryParse(json, out object? tree) || tree is not IReadOnlyDictionary<string, object?> root)
            return false;
        for (int i = 0; i < SideNames.Length; i++)
        {
            if (!root.TryGetValue(SideNames[i], out object? member))
                continue;
            if (member is not IReadOnlyDictionary<string, object?> side
                || !TryText(side, "name", out string name) || !TryText(side, "flag", out string flag))
            {
                sides = new KingdomSide?[SideNames.Length];
                return false;
            }
            sides[i] = new KingdomSide(name, flag);
        }
        return true;
    }

    private static bool TryText(IReadOnlyDictionary<string, object?> side, string key, out string text)
    {
        text = string.Empty;
        if (!side.TryGetValue(key, out object? value))
            return true;
        if (value is not string s)
            return false;
        text = s;
        return true;
    }
}
