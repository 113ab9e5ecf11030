using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>
/// Cached handles of the host's own classes and of its current activity, each made on first use. The file
/// operations read packaged files through <see cref="FileHelper"/>; the native bridge calls the others.
/// </summary>
public static class AndroidHelper
{
    private static IPackageFileHelper? s_fileHelper;
    private static HostUtils? s_utils;
    private static HostNotificationManager? s_notification;
    private static HostActivity? s_mainActivity;

    /// <summary>The host's file helper ("com.utils.FileHelper"): reads below the package folder.</summary>
    public static IPackageFileHelper FileHelper
    {
        get => s_fileHelper ??= new PackageFolderFileHelper();
        // Tests put a fake here to see which calls reach the package.
        internal set => s_fileHelper = value;
    }

    /// <summary>The host's utility class ("com.utils.Utils").</summary>
    public static HostUtils Utils => s_utils ??= new HostUtils();

    /// <summary>The host's notification manager ("com.utils.MarnuNotificationManager").</summary>
    public static HostNotificationManager Notification => s_notification ??= new HostNotificationManager();

    /// <summary>The current activity.</summary>
    public static HostActivity MainActivity => s_mainActivity ??= new HostActivity();
}
