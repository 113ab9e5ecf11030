namespace Veltrane.GameFramework;

/// <summary>The scripts' doors to the host's utility class: restart, free disk space, storage settings.</summary>
public static class NativeHelper
{
    public static void RestartActivity() => AndroidHelper.Utils.RestartActivity();

    /// <summary>The free bytes the host reports; a negative answer (an error of the host) is 0, not some 1.8e19 bytes.</summary>
    public static ulong GetFreeDiskSpaceBytes() => (ulong)Math.Max(0L, AndroidHelper.Utils.GetAvailableDiskSize());

    public static void OpenSystemSettingStorage() => SDKHelper.OpenSystemSettingsStorage();
}
