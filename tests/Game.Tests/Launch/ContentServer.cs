/*
 * Serves a content folder over loopback HTTP for tests, either from the development server inside
 * the test process or from nginx in a child process. Start picks one by name, and from then on a
 * test needs only ContentBase and Dispose. Both constructors block until their server has started,
 * so requests can follow at once.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>A content server over a folder on 127.0.0.1, started by a test and stopped with it.</summary>
public abstract class ContentServer : IDisposable
{
    public const string Dev = "dev";
    public const string Nginx = "nginx";

    /// <summary>The hot-fix base address the folder is served under; ends with "/".</summary>
    public abstract string ContentBase { get; }

    public static ContentServer Start(string kind, string root) => kind switch
    {
        Dev => new DevContentServer(root, null),
        Nginx => new NginxContentServer(root),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    public abstract void Dispose();

    /// <summary>
    /// Binding port 0 makes the system choose an unused port. The listener closes on return, which
    /// leaves the number for the caller to bind.
    /// </summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>The development server, in process.</summary>
public sealed class DevContentServer : ContentServer
{
    public DevContentServer(string root, string? settingsJson)
    {
        var options = new DevServerOptions { ContentFolder = root };
        // A constructor cannot await, so this blocks until the server has started.
        Host = DevServerHost.StartAsync(options, settingsJson is null ? DevServerSettings.Load(null) : DevServerSettings.FromJson(settingsJson))
            .GetAwaiter().GetResult();
    }

    public DevServerHost Host { get; }

    public Faults Faults => Host.Faults;

    /// <summary>
    /// The development server maps the folder below this path while nginx serves it at the root, so
    /// split/f.bin has a different address on each.
    /// </summary>
    public override string ContentBase => Host.BaseUrl + "/TEST/9.0/android/";

    public override void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>Debian's nginx with a configuration of its own, in one process on a free port, stopped by its pid.</summary>
public sealed class NginxContentServer : ContentServer
{
    private readonly string m_prefix;
    private readonly Process m_process;

    public NginxContentServer(string root)
    {
        m_prefix = Directory.CreateTempSubdirectory("veltrane-nginx-").FullName;
        int port = FreePort();
        Port = port;
        // As root nginx would hand its workers to an unprivileged user; it runs as whoever started it instead.
        string user = Environment.UserName == "root" ? "user root;" : "";
        // With two dollar signs only doubled braces are filled in, so nginx's own single braces
        // stay literal. Without daemon and master process, the started process is the one that
        // serves, which HasExited and Kill rely on. Log, pid and temp paths lie under the prefix,
        // so one delete clears them. The root is made absolute because nginx resolves a relative
        // one against the prefix.
        File.WriteAllText(Path.Combine(m_prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            {{user}}
            worker_processes 1;
            pid {{m_prefix}}/nginx.pid;
            error_log {{m_prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{m_prefix}}/body;
              proxy_temp_path {{m_prefix}}/proxy;
              fastcgi_temp_path {{m_prefix}}/fastcgi;
              uwsgi_temp_path {{m_prefix}}/uwsgi;
              scgi_temp_path {{m_prefix}}/scgi;
              server { listen 127.0.0.1:{{port}}; root {{Path.GetFullPath(root)}}; }
            }
            """);
        // The -e option sends messages from before the configuration is read to the same error.log
        // that the failure below quotes.
        m_process = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", m_prefix, "-c", Path.Combine(m_prefix, "nginx.conf"), "-e", Path.Combine(m_prefix, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var watch = Stopwatch.StartNew();
        // Tries every 20 ms; an nginx that has exited, or 10 seconds without a connection, ends
        // the wait with the log's text.
        while (!Accepts(port))
        {
            if (m_process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(m_prefix, "error.log")));
            Thread.Sleep(20);
        }
    }

    public int Port { get; }

    public override string ContentBase => $"http://127.0.0.1:{Port}/";

    public override void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill();
            // Kill does not wait for the process to end, and the folder should go only once nginx
            // has stopped using it.
            m_process.WaitForExit();
        }
        m_process.Dispose();
        Directory.Delete(m_prefix, recursive: true);
    }

    /// <summary>
    /// A refused connection surfaces as SocketException and means not yet; other exceptions pass
    /// through.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
