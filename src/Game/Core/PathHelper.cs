using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Folder names of the framework and the two folders derived from the application's folders.</summary>
public static class PathHelper
{
    public const string DATA_PATH = "Data";
    public const string UI_PATH = "ui";
    public const string ART_PATH = "Art";
    public const string SHADER_PATH = "Assets/Shader";

    private static string? m_dataFullPath;
    private static string? m_cachePath;

    /// <summary>"Data" below the application's install folder, where loose files may sit beside the package.</summary>
    public static string DataFullPath => m_dataFullPath ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", InstallFolder, DATA_PATH);

    /// <summary>"cache" below the writable data folder, where downloaded bundles are kept.</summary>
    public static string CachePath => m_cachePath ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/cache", Application.DataFolder.StandardPath());

    private static string InstallFolder => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).StandardPath();
}
