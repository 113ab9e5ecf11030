using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>Which icon the zoomed-out map gives a stronghold, by the number its template name ends in.</summary>
public enum StrongholdIcon
{
    /// <summary>2400 to 2499: the stronghold is not marked.</summary>
    None,

    /// <summary>2000 to 2299: a big icon, scaled with the zoom.</summary>
    Big,

    /// <summary>Any other number: a small icon, shown only at close range.</summary>
    Small,
}

public static class StrongholdIcons
{
    public static StrongholdIcon KindOf(string templateName)
    {
        int end = templateName.Length;
        while (end > 0 && char.IsAsciiDigit(templateName[end - 1]))
            end--;
        int value = end < templateName.Length && int.TryParse(templateName.AsSpan(end), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
        return value switch
        {
            >= 2400 and < 2500 => StrongholdIcon.None,
            >= 2000 and < 2300 => StrongholdIcon.Big,
            _ => StrongholdIcon.Small,
        };
    }
}
