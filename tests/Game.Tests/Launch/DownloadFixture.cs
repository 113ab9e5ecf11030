using Engine;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// A headless engine with a data folder, a content folder for a server to serve, and the update configuration
/// pointed at that server. Works are driven frame by frame on the test's thread, as the main thread drives them.
/// </summary>
internal sealed class DownloadFixture : IDisposable
{
    private readonly List<IDisposable> m_owned = new();
    private readonly List<string> m_log = new();

    public DownloadFixture(ReleaseType release = ReleaseType.TEST)
    {
        Engine = new CoreEngine(release);
        ServerRoot = Path.Combine(Engine.Root, "server");
        Directory.CreateDirectory(ServerRoot);
        HotFixConfig.Init(release);
        EngineLog.MessageReceived += OnLog;
    }

    /// <summary>The engine log's lines since the fixture was made, from any thread.</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (m_log)
                return m_log.ToArray();
        }
    }

    public CoreEngine Engine { get; }

    public string ServerRoot { get; }

    public string DataFolder => Engine.DataFolder;

    /// <summary>Starts a server of <paramref name="kind"/> over <see cref="ServerRoot"/> and points both content bases at it.</summary>
    public ContentServer Serve(string kind)
    {
        ContentServer server = ContentServer.Start(kind, ServerRoot);
        m_owned.Add(server);
        HotFixConfig.curHotFixUrl = HotFixConfig.curHotFixUrlOrigin = server.ContentBase;
        return server;
    }

    public T Own<T>(T disposable) where T : IDisposable
    {
        m_owned.Add(disposable);
        return disposable;
    }

    /// <summary>A file of <paramref name="length"/> pseudo-random bytes on the server; answers its bytes and its checksum text.</summary>
    public (byte[] Bytes, string Code) ServerFile(string relativePath, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        string path = Path.Combine(ServerRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return (bytes, MD5Helper.CalcMd5StringFromHash(System.Security.Cryptography.MD5.HashData(bytes)));
    }

    private void OnLog(LogLevel level, string message, string stackTrace)
    {
        lock (m_log)
            m_log.Add(message);
    }

    public string DataPath(string relativePath) => Path.Combine(DataFolder, relativePath);

    /// <summary>Runs the work to its end, a frame at a time; false when it did not end in time.</summary>
    public bool Run(WorkBase work, int timeoutMs = 10000)
    {
        work.Run();
        return Engine.StepUntil(() =>
        {
            work.Update();
            return work.IsFinish;
        }, timeoutMs);
    }

    /// <summary>Steps frames (queue, then tasks through the asset module's pump when one is given) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, Action? frame = null, int timeoutMs = 10000) =>
        Engine.StepUntil(() =>
        {
            frame?.Invoke();
            return condition();
        }, timeoutMs);

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        for (int i = m_owned.Count - 1; i >= 0; i--)
            m_owned[i].Dispose();
        Engine.Dispose();
    }
}
