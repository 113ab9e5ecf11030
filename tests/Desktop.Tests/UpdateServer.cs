using ContentBuilder;
using DevServer;

namespace Desktop.Tests;

/// <summary>
/// The development server in this process over the sample content's server folder (built once for all tests),
/// answering the version query as <paramref name="settingsJson"/> says (the server's own sample settings when null).
/// </summary>
public sealed class UpdateServer : IDisposable
{
    private static readonly Lazy<string> s_serverFolder = new(BuildSampleContent);

    private UpdateServer(DevServerHost host) => Host = host;

    public DevServerHost Host { get; }

    public string BaseUrl => Host.BaseUrl;

    public Faults Faults => Host.Faults;

    /// <summary>The built sample content's server folder the server answers from.</summary>
    public static string ContentFolder => s_serverFolder.Value;

    public static UpdateServer Start(string? settingsJson = null)
    {
        var options = new DevServerOptions { ContentFolder = s_serverFolder.Value };
        DevServerSettings settings = settingsJson is null
            ? DevServerSettings.Load(Path.Combine(RepositoryRoot(), "tools", "DevServer", "devserver.json"))
            : DevServerSettings.FromJson(settingsJson);
        return new UpdateServer(DevServerHost.StartAsync(options, settings).GetAwaiter().GetResult());
    }

    /// <summary>The client's arguments for a run against this server.</summary>
    public string[] Arguments(params string[] more) => ["--update-server", BaseUrl, .. more];

    public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static string BuildSampleContent()
    {
        string output = Directory.CreateTempSubdirectory("desktop-content-").FullName;
        return ContentBuild.Run(Path.Combine(RepositoryRoot(), "content"), output).ServerFolder;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Veltrane.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found");
    }
}
