using System.Globalization;

namespace Engine.Platform;

/// <summary>The processor facts that sizing decisions and the device description need.</summary>
public readonly record struct ProcessorInfo(int ProcessorCount, int FrequencyMHz, string ProcessorType)
{
    private const string MaxFrequencyFile = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
    private const string CpuInfoFile = "/proc/cpuinfo";

    /// <summary>Reads this machine's facts: the count from the runtime, the frequency (MHz) and model from the kernel; 0 and empty when unknown.</summary>
    public static ProcessorInfo Read() => new(Environment.ProcessorCount, ReadFrequencyMHz(), ReadCpuInfoField("model name") ?? string.Empty);

    private static int ReadFrequencyMHz()
    {
        // The rated maximum (kHz) where the kernel exposes it, else the current clock of the first processor.
        if (SystemFile.ReadFirstLine(MaxFrequencyFile) is { } khz && long.TryParse(khz, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
            return (int)(value / 1000);
        if (ReadCpuInfoField("cpu MHz") is { } mhz && double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out double clock))
            return (int)clock;
        return 0;
    }

    private static string? ReadCpuInfoField(string name)
    {
        try
        {
            if (!File.Exists(CpuInfoFile))
                return null;
            foreach (string line in File.ReadLines(CpuInfoFile))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && string.Equals(line[..colon].Trim(), name, StringComparison.Ordinal))
                    return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
