namespace Engine.Storage;

/// <summary>
/// The folders of the application: the read-only package folder (built content beside the executable),
/// the writable data folder and the cache and log folders under it. Configured by the host at start-up.
/// </summary>
public static class AppFolders
{
    public static string Package { get; private set; } = Path.Combine(AppContext.BaseDirectory, "package");

    public static string Data { get; private set; } = DefaultDataFolder("veltrane");

    public static string Cache => Path.Combine(Data, "cache");

    public static string Log => Path.Combine(Data, "log");

    /// <summary>$XDG_DATA_HOME/<paramref name="projectName"/>, or ~/.local/share/<paramref name="projectName"/>.</summary>
    public static string DefaultDataFolder(string projectName)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, projectName);
    }

    public static void Configure(string packageFolder, string dataFolder)
    {
        Package = Path.GetFullPath(packageFolder);
        Data = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Cache);
        Directory.CreateDirectory(Log);
    }
}
