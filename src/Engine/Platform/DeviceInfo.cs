using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>Facts about the machine, as a phone would report them.</summary>
public static class DeviceInfo
{
    private static string? s_model;
    private static ProcessorInfo? s_processor;

    public static string DeviceModel => s_model ??= ReadModel();

    public static string SystemVersion => RuntimeInformation.OSDescription;

    /// <summary>Physical memory in MB, from the kernel; 0 when unknown.</summary>
    public static int SystemMemorySize => ReadMemInfoMegabytes("MemTotal");

    /// <summary>Memory available to new work in MB, from the kernel; 0 when unknown.</summary>
    public static int AvailableMemorySize => ReadMemInfoMegabytes("MemAvailable");

    /// <summary>The renderer's name, vendor and version as the GL driver reports them ("none" without a window).</summary>
    public static string GraphicsDeviceName => Graphics.Capabilities.DeviceName;

    public static string GraphicsDeviceVendor => Graphics.Capabilities.DeviceVendor;

    public static string GraphicsDeviceVersion => Graphics.Capabilities.DeviceVersion;

    /// <summary>GL has no portable query of graphics memory, so it is reported as unknown (0).</summary>
    public static int GraphicsMemorySize => 0;

    /// <summary>Desktop OpenGL 3.3 core, which the window host requires.</summary>
    public const string GraphicsDeviceType = "OpenGLCore";

    /// <summary>The shader level of GLSL 3.30 without compute shaders.</summary>
    public const int GraphicsShaderLevel = 35;

    public static int SupportedRenderTargetCount => Graphics.Capabilities.MaxRenderTargets;

    /// <summary>Desktop GL drivers here decode no ASTC or EAC textures.</summary>
    public static bool SupportsAstcRgba4x4 => false;

    public static bool SupportsAstcRgba6x6 => false;

    /// <summary>EAC RG (two-channel ETC2) textures, which desktop GL 3.3 does not promise.</summary>
    public static bool SupportsEacRg => false;

    /// <summary>GL 3.3, which the window host requires, always draws instanced.</summary>
    public static bool SupportsInstancing => true;

    public static ProcessorInfo Processor => s_processor ??= ProcessorInfo.Read();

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

    private static int ReadMemInfoMegabytes(string field)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/meminfo"))
            {
                // "MemTotal:       16318412 kB"
                if (!line.StartsWith(field + ":", StringComparison.Ordinal))
                    continue;
                string[] parts = line[(field.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kilobytes)
                    ? (int)(kilobytes / 1024)
                    : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }

    private static string ReadModel()
    {
        string? product = SystemFile.ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrEmpty(product) ? $"Linux {RuntimeInformation.OSArchitecture}" : product;
    }
}
