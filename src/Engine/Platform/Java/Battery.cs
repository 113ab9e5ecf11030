namespace Engine.Platform.Java;

/// <summary>
/// The battery as the kernel reports it under /sys/class/power_supply. A machine without a battery runs on mains:
/// full and charging.
/// </summary>
internal static class Battery
{
    private const string PowerSupplies = "/sys/class/power_supply";

    /// <summary>Charge from 0 to 1.</summary>
    public static double Level =>
        FirstBattery() is { } battery && int.TryParse(SystemFile.ReadFirstLine(Path.Combine(battery, "capacity")), out int percent)
            ? Math.Clamp(percent, 0, 100) / 100d
            : 1d;

    public static bool Charging => FirstBattery() is not { } battery
        || SystemFile.ReadFirstLine(Path.Combine(battery, "status")) is "Charging" or "Full";

    private static string? FirstBattery()
    {
        try
        {
            if (!Directory.Exists(PowerSupplies))
                return null;
            return Directory.EnumerateDirectories(PowerSupplies)
                .Order(StringComparer.Ordinal)
                .FirstOrDefault(supply => SystemFile.ReadFirstLine(Path.Combine(supply, "type")) == "Battery");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
