using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The device's gyroscope. The desktop has none: it reports itself unsupported and its attitude stays the
/// identity whether or not it is enabled, so code reading it behaves as on a phone lying still.
/// </summary>
public sealed class Gyroscope
{
    private Gyroscope()
    {
    }

    /// <summary>The one gyroscope of the device.</summary>
    public static Gyroscope Device { get; } = new();

    public static bool IsSupported => false;

    public bool Enabled { get; set; }

    /// <summary>The device's orientation in space.</summary>
    public Quaternion Attitude => Quaternion.Identity;

    internal static void Reset() => Device.Enabled = false;
}
