namespace Engine.Storage;

/// <summary>
/// The folders of the application: the read-only package folder (built content beside the executable),
/// the writable data folder and the cache and log folders under it. Configured by the host at start-up.
/// </summary>
public static class AppFolders
{
    public static string Package { get; private set; } = Path.Combine(AppContext.BaseDirectory, "package");

    public static string Data { get; private set; } = DefaultDataFolder("veltrane");

    private const string CacheFolderName = "cache";
    private const string LogFolderName = "log";

    public static string Cache => Path.Combine(Data, CacheFolderName);

    public static string Log => Path.Combine(Data, LogFolderName);

    /// <summary>$XDG_DATA_HOME/<paramref name="projectName"/>, or ~/.local/share/<paramref name="projectName"/>.</summary>
    public static string DefaultDataFolder(string projectName)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, projectName);
    }

    /// <summary>
    /// Makes the folders current, creating the data, cache and log folders and checking that files can be written in
    /// them. Throws <see cref="DataFolderException"/> with one readable sentence when one of them is unusable (a file
    /// in its place, no permission to write).
    /// </summary>
    public static void Configure(string packageFolder, string dataFolder)
    {
        string data = Path.GetFullPath(dataFolder);
        foreach (string folder in new[] { data, Path.Combine(data, CacheFolderName), Path.Combine(data, LogFolderName) })
            PrepareWritable(data, folder);
        Package = Path.GetFullPath(packageFolder);
        Data = data;
    }

    private static void PrepareWritable(string data, string folder)
    {
        string which = folder == data ? $"the data folder \"{data}\"" : $"\"{folder}\" in the data folder";
        if (File.Exists(folder))
            throw new DataFolderException($"{Capitalised(which)} cannot be used: it is a file, not a folder.");
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{Capitalised(which)} cannot be used: no file can be written there ({e.Message}).", e);
        }
    }

    private static string Capitalised(string text) => char.ToUpperInvariant(text[0]) + text[1..];
}
