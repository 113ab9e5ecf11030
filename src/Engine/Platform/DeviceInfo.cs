using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>Facts about the machine, as a phone would report them.</summary>
public static class DeviceInfo
{
    private static string? s_model;

    public static string DeviceModel => s_model ??= ReadModel();

    public static string SystemVersion => RuntimeInformation.OSDescription;

    /// <summary>The renderer's name; set by the window host once a GL context exists.</summary>
    public static string GraphicsDeviceName { get; set; } = "headless";

    /// <summary>GL 3.3, which the window host requires, always draws instanced.</summary>
    public static bool SupportsInstancing => true;

    /// <summary>
    /// An identifier of this machine for this application: a keyed hash of the machine id, so the raw machine id
    /// never leaves the process and two applications see unrelated ids. Falls back to a random id kept in the data folder.
    /// </summary>
    public static string DeviceId(string applicationKey, string dataFolder)
    {
        string? machineId = SystemFile.ReadFirstLine("/etc/machine-id") ?? SystemFile.ReadFirstLine("/var/lib/dbus/machine-id");
        if (!string.IsNullOrEmpty(machineId))
        {
            byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(applicationKey), Encoding.UTF8.GetBytes(machineId));
            return Convert.ToHexStringLower(mac, 0, 16);
        }
        string file = Path.Combine(dataFolder, "device-id");
        string? kept = SystemFile.ReadFirstLine(file);
        if (!string.IsNullOrEmpty(kept))
            return kept;
        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(file, fresh);
        }
        catch (IOException e)
        {
            EngineLog.Warning($"The device id could not be kept in \"{file}\": {e.Message}");
        }
        return fresh;
    }

    private static string ReadModel()
    {
        string? product = SystemFile.ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrEmpty(product) ? $"Linux {RuntimeInformation.OSArchitecture}" : product;
    }
}
