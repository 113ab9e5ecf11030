using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using ContentBuilder;
using DevServer;
using Engine;
using Engine.Backend;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Launch;

/// <summary>
/// A first start's patch phase: the whole client starts headless against the development server, and the time from
/// the start of the patch download step (which fetches, checks and places the files) to its end is measured inside
/// that process, with the launch screen updating every frame; each round runs in a fresh process. The peer is
/// Debian's curl fetching the same 50 MB of patch files 5 at a time followed by md5sum over them, timed the same
/// way: from inside a shell, from just before curl starts to just after md5sum ends.
/// </summary>
public static class PatchBenchmark
{
    public const string ChildFlag = "--patch-round";
    private const int FileSize = 5 * 1024 * 1024;
    private const int FileCount = 10;
    private const int Parallel = 5;
    private const int PatchVersion = 3;
    private const string StepStarted = "launch step: DownloadHotFixVersion";
    private const string StepEnded = "launch step: DownloadSplitAsset";

    public static void Run(BenchOptions options)
    {
        // Each round is one client start; enough of them that one slow start does not move the median.
        int rounds = options.Quick ? 3 : 11;
        string root = Directory.CreateTempSubdirectory("bench-patch-").FullName;
        try
        {
            BuildReport built = ContentBuild.Run(Path.Combine(RepositoryRoot(), "content"), Path.Combine(root, "built"));
            string[] paths = WritePatch(built.ServerFolder);
            DevServerHost server = DevServerHost.StartAsync(new DevServerOptions { ContentFolder = built.ServerFolder }, DevServerSettings.FromJson(Settings()))
                .GetAwaiter().GetResult();
            try
            {
                string contentBase = server.BaseUrl + "/TEST/9.0/android/";
                var ours = new List<double>();
                var curl = new List<double>();
                var ratios = new List<double>();
                for (int round = 0; round <= rounds; round++)
                {
                    double a = RoundInChild(built.PackageFolder, Path.Combine(root, "data"), server.BaseUrl);
                    double b = Curl(root, contentBase, paths);
                    if (round == 0)
                        continue;   // warm-up
                    ours.Add(a);
                    curl.Add(b);
                    ratios.Add(a / b);
                }
                double mb = FileCount * (double)FileSize / (1024 * 1024);
                double median = DownloadBenchmark.Median(ours), peer = DownloadBenchmark.Median(curl);
                Console.WriteLine($"bench patch: ours {median:0.000} s ({mb / median:0} MB/s), curl + md5sum {peer:0.000} s ({mb / peer:0} MB/s), ratio {DownloadBenchmark.Median(ratios):0.000} (target <= 1.5)");
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>One first start in this process: frames as fast as the loop goes, the engine's clock on the wall clock; prints the patch step's seconds.</summary>
    public static int RunChild(string package, string data, string server)
    {
        ConfigData.UpdateServer = server;
        double started = -1, ended = -1;
        var watch = Stopwatch.StartNew();
        EngineLog.MessageReceived += (_, message, _) =>
        {
            if (message.Contains(StepStarted, StringComparison.Ordinal))
                started = watch.Elapsed.TotalSeconds;
            else if (message.Contains(StepEnded, StringComparison.Ordinal) && started >= 0 && ended < 0)
                ended = watch.Elapsed.TotalSeconds;
        };
        EngineLog.ConsoleLevel = LogLevel.Error;
        using HeadlessHost host = HeadlessHost.Create(new HostOptions { PackageFolder = package, DataFolder = data, BuildList = GameScenes.BuildList });
        double last = 0;
        while (ended < 0)
        {
            double now = watch.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
            if (watch.Elapsed > TimeSpan.FromMinutes(5))
                throw new TimeoutException("the patch step did not end");
        }
        Console.WriteLine((ended - started).ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double RoundInChild(string package, string data, string server)
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(PatchBenchmark).Assembly.Location);
        foreach (string argument in new[] { ChildFlag, package, data, server })
            start.ArgumentList.Add(argument);
        using Process child = Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"the patch round failed ({child.ExitCode}): {output}{errors.Result}{LogTail(data)}");
        return double.Parse(output.Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
    }

    private static string LogTail(string data)
    {
        string log = Path.Combine(data, "log", "engine.log");
        return File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(15)) : string.Empty;
    }

    // Content version 3: a patch list of ten 5 MB bundles, as the content builder lays patch files out.
    private static string[] WritePatch(string serverFolder)
    {
        var random = new Random(16);
        var bytes = new byte[FileSize];
        var list = new JsonObject();
        var paths = new string[FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            string code = MD5Helper.CalcMd5StringFromHash(System.Security.Cryptography.MD5.HashData(bytes));
            string name = $"bench{i:D2}";
            paths[i] = $"patch/bundles/{name}_{code}.marnu3d";
            File.WriteAllBytes(Path.Combine(serverFolder, paths[i]), bytes);
            list[name] = new JsonObject { ["ext"] = ".marnu3d", ["code"] = code, ["size"] = FileSize };
        }
        File.WriteAllText(Path.Combine(serverFolder, "patch", $"patch_9.0_1_{PatchVersion}"), new JsonObject { ["bundles"] = list }.ToJsonString());
        // The split content stays as the sample's latest version has it.
        File.Copy(Path.Combine(serverFolder, "split", "split_9.0_1_2"), Path.Combine(serverFolder, "split", $"split_9.0_1_{PatchVersion}"));
        return paths;
    }

    private static string Settings()
    {
        const string contentBase = "{server}/TEST/9.0/android/";
        var data = new JsonObject
        {
            ["appVersion"] = "9.0",
            ["hotFix"] = new JsonObject { ["resVersion"] = PatchVersion, ["url"] = contentBase, ["url_origin"] = contentBase },
        };
        return new JsonObject { ["version"] = new JsonObject { ["code"] = 1, ["data"] = data } }.ToJsonString();
    }

    /// <summary>The peer's seconds, taken by the shell around curl and md5sum as the client takes its own around the step.</summary>
    private static double Curl(string root, string contentBase, string[] paths)
    {
        string target = Path.Combine(root, "curl");
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(target);
        // The shell's positional parameters carry the folder and the urls, so nothing is quoted into the script.
        const string script = "target=$1; parallel=$2; shift 2; start=$(date +%s.%N); "
            + "curl --silent --show-error --fail --parallel --parallel-max \"$parallel\" --output-dir \"$target\" --remote-name-all \"$@\" && "
            + "md5sum \"$target\"/* > /dev/null && end=$(date +%s.%N) && echo \"$start $end\"";
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (string argument in new[] { "-c", script, "sh", target, Parallel.ToString(CultureInfo.InvariantCulture) }.Concat(paths.Select(path => contentBase + path)))
            start.ArgumentList.Add(argument);
        using Process shell = Process.Start(start)!;
        Task<string> errors = shell.StandardError.ReadToEndAsync();
        string output = shell.StandardOutput.ReadToEnd();
        shell.WaitForExit();
        if (shell.ExitCode != 0 || Directory.GetFiles(target).Length != paths.Length)
            throw new InvalidOperationException("curl and md5sum failed (" + shell.ExitCode + "): " + errors.Result);
        string[] times = output.Trim().Split(' ');
        return double.Parse(times[1], CultureInfo.InvariantCulture) - double.Parse(times[0], CultureInfo.InvariantCulture);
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
