using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>
/// Download sizes as the launch texts show them, with the unit in the player's language ("size_kb", "size_mb"):
/// kilobytes while the total is under one megabyte, so a small patch does not read "0.00MB/0.00MB", else
/// megabytes; two decimals either way.
/// </summary>
public static class DownloadSizeText
{
    public const float KilobytesPerMegabyte = 1024f;

    /// <summary><paramref name="megabytes"/> in the unit its own size calls for.</summary>
    public static string Format(float megabytes) => Format(megabytes, megabytes);

    /// <summary><paramref name="megabytes"/> in the unit <paramref name="totalMegabytes"/> calls for, so a part and its whole read alike.</summary>
    public static string Format(float megabytes, float totalMegabytes) => totalMegabytes < 1f
        ? LaunchLanguage.Format("size_kb", TwoDecimals(megabytes * KilobytesPerMegabyte))
        : LaunchLanguage.Format("size_mb", TwoDecimals(megabytes));

    private static string TwoDecimals(float value) => value.ToString("f2", CultureInfo.InvariantCulture);
}
