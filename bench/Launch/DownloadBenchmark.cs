/*
 * Measures how long a set of random files takes to download and verify, and how long the digest
 * check takes alone. Run writes the files once, serves them from a local server, and in each round
 * times a child process and then the command line tools. The child gets the file list through a
 * JSON file, rebuilds the records and drives the download queue frame by frame until the task's
 * callback reports a result. The server is stopped before the digest part, which reads the served
 * files straight from disk. Timing, process running and the median are shared with the patch
 * benchmark or open to it.
 */
using System.Diagnostics;
using DevServer;
using Engine.Backend;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Launch;

/// <summary>
/// A content set fetched from the development server through the download queue (5 at a time, ranged, each file
/// checked and moved into place), against Debian's curl fetching the same files 5 at a time followed by md5sum
/// over them; and the MD5 checks of the set alone against md5sum. The download's two sides are timed alike, as
/// whole processes: ours is a fresh process of this program per round. Rounds alternate between the sides.
/// </summary>
public static class DownloadBenchmark
{
    /// <summary>
    /// RunChild sends this ahead of the root folder, content base and list file, the same order in
    /// which RunChildRound takes them.
    /// </summary>
    public const string ChildFlag = "--download-round";
    /// <summary>
    /// The child also fills in each record's size from this constant, because the list file carries
    /// only names and digests.
    /// </summary>
    private const int FileSize = 5 * 1024 * 1024;
    private const int Parallel = 5;

    public static void Run(BenchOptions options)
    {
        int fileCount = options.Quick ? 8 : 40;
        int rounds = options.Quick ? 3 : 5;
        string root = Directory.CreateTempSubdirectory("bench-download-").FullName;
        try
        {
            string serverFolder = Path.Combine(root, "server");
            var records = WriteContent(serverFolder, fileCount);
            string listFile = Path.Combine(root, "records.json");
            // Each entry is a pair, file name first and digest second; RunChildRound reads them
            // back by position.
            File.WriteAllText(listFile, System.Text.Json.JsonSerializer.Serialize(records.Select(r => new[] { r.filename, r.code }).ToArray()));
            DevServerHost server = DevServerHost.StartAsync(new DevServerOptions { ContentFolder = serverFolder }, DevServerSettings.Load(null))
                .GetAwaiter().GetResult();
            try
            {
                string contentBase = server.BaseUrl + "/TEST/9.0/android/";
                var ours = new List<double>();
                var curl = new List<double>();
                var ratios = new List<double>();
                // Runs one pass more than the number of rounds: with 3 rounds there are 4 passes,
                // and pass 0 is thrown away.
                for (int round = 0; round <= rounds; round++)
                {
                    // Covers the child's whole life, including process start, host setup and
                    // clearing the previous round's data folder.
                    double a = Time(() => RunChild(root, contentBase, listFile));
                    double b = DownloadCurl(root, contentBase, records);
                    if (round == 0)
                        continue;   // warm-up
                    ours.Add(a);
                    curl.Add(b);
                    // The ratio is kept per round and its median reported, so it need not equal
                    // the quotient of the two median times. Pairing neighbouring runs keeps slow
                    // drift of the machine from weighing on one side.
                    ratios.Add(a / b);
                }
                // Widened before multiplying: as int the product would overflow from 410 files on.
                long bytes = (long)fileCount * FileSize;
                Report("download", bytes, Median(ours), "curl + md5sum", Median(curl), Median(ratios), 1.3);
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            // Same order as the records, because the check below matches file i with the digest of
            // record i.
            string[] files = records.Select(r => Path.Combine(serverFolder, "split", r.GetFileNameWithSubPath())).ToArray();
            var checks = new List<double>();
            var md5sum = new List<double>();
            var checkRatios = new List<double>();
            for (int round = 0; round <= rounds; round++)
            {
                double a = Time(() =>
                {
                    for (int i = 0; i < files.Length; i++)
                    {
                        // Comparing against the known digest makes a wrong result stop the
                        // benchmark instead of being timed as a success.
                        if (MD5Helper.GetFileMd5(files[i]) != records[i].code)
                            throw new InvalidOperationException("digest mismatch in " + files[i]);
                    }
                });
                double b = Time(() => RunTool("md5sum", files, root));
                if (round == 0)
                    continue;
                checks.Add(a);
                md5sum.Add(b);
                checkRatios.Add(a / b);
            }
            Report("download-md5", (long)fileCount * FileSize, Median(checks), "md5sum", Median(md5sum), Median(checkRatios), 1.2);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes and digests in every run. One buffer is refilled for
    /// each file, so a file must be hashed and written before the next pass of the loop. The path
    /// under "split" has to match the urls that DownloadCurl builds.
    /// </summary>
    private static AssetDataInfo[] WriteContent(string serverFolder, int count)
    {
        var random = new Random(11);
        var bytes = new byte[FileSize];
        var records = new AssetDataInfo[count];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            string code = MD5Helper.CalcMd5StringFromHash(System.Security.Cryptography.MD5.HashData(bytes));
            records[i] = new AssetDataInfo { subpath = "bundles", filename = $"file{i:D3}", ext = ".bin", code = code, size = FileSize, status = AssetStatus.REMOTE };
            string path = Path.Combine(serverFolder, "split", records[i].GetFileNameWithSubPath());
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        return records;
    }

    /// <summary>One round of ours in a fresh process of this program, as the peer's tools each are one.</summary>
    private static void RunChild(string root, string contentBase, string listFile)
    {
        var arguments = new List<string>();
        // When the program runs through the dotnet host, the process path is the host itself,
        // which needs the assembly as its first argument. A program started from its own
        // executable takes the flag directly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            arguments.Add(typeof(DownloadBenchmark).Assembly.Location);
        arguments.AddRange([ChildFlag, root, contentBase, listFile]);
        RunTool(Environment.ProcessPath!, arguments, root);
    }

    /// <summary>The child's round: the whole content set through the download queue into an empty data folder.</summary>
    public static int RunChildRound(string root, string contentBase, string listFile)
    {
        string[][] list = System.Text.Json.JsonSerializer.Deserialize<string[][]>(File.ReadAllText(listFile))!;
        AssetDataInfo[] records = [.. list.Select(pair => new AssetDataInfo
        {
            subpath = "bundles", filename = pair[0], ext = ".bin", code = pair[1], size = FileSize, status = AssetStatus.REMOTE,
        })];
        DownloadOurs(root, contentBase, records);
        return 0;
    }

    /// <summary>Seconds to fetch, check and place every file into an empty data folder through the queue.</summary>
    private static double DownloadOurs(string root, string contentBase, AssetDataInfo[] records)
    {
        // Left over from the round before; removing it makes the queue fetch the whole set again.
        string data = Path.Combine(root, "data");
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(Path.Combine(root, "package"));
        using HeadlessHost host = HeadlessHost.Create(new HostOptions { PackageFolder = Path.Combine(root, "package"), DataFolder = data });
        // Set before the first download starts, so that the queue runs as many transfers at once
        // as curl is allowed.
        ConfigData.Instance.DownloadThread = Parallel;
        HotFixConfig.Init(ReleaseType.TEST);
        // Stands in for a version reply and carries the one thing this round needs from it, the
        // content base. It is parsed before the task starts, and a refusal ends the round.
        var reply = new System.Text.Json.Nodes.JsonObject
        {
            ["code"] = 1,
            ["data"] = new System.Text.Json.Nodes.JsonObject { ["appVersion"] = "9.0", ["hotFix"] = new System.Text.Json.Nodes.JsonObject { ["url"] = contentBase, ["url_origin"] = contentBase } },
        };
        if (!HotFixConfig.ParseAppVersionJson(reply.ToJsonString()))
            throw new InvalidOperationException("the content base was not taken");
        var task = new DownloadTask();
        ErrorCode? result = null;
        // The callback sets the result, and that is what ends the loop below; until then it stays
        // null.
        task.AddCallback(null, (code, _, _) => result = code);
        task.SetData(records.Select(r => new AssetDataInfo { subpath = r.subpath, filename = r.filename, ext = r.ext, code = r.code, size = r.size, status = AssetStatus.REMOTE }).ToArray());
        // Starts after the host and records are ready, so the returned seconds leave out setup.
        // RunChildRound drops this value, and the parent's own timing is the one reported.
        var watch = Stopwatch.StartNew();
        task.Start();
        double last = 0;
        while (result is null)
        {
            // Frames as fast as the loop goes, with the engine's clock following real time.
            double now = watch.Elapsed.TotalSeconds;
            // Passes the time since the previous frame: a frame at 0.010 s after one at 0.004 s
            // steps the engine by 0.006 s.
            host.Step((float)(now - last));
            last = now;
            DownloadScheduler.Instance.UpdateDownloading();
            DownloadScheduler.Instance.StartNewDownloading();
            task.Update();
            // Keeps a download that never reports a result from looping forever.
            if (watch.Elapsed > TimeSpan.FromMinutes(5))
                throw new TimeoutException("the download did not finish");
        }
        double seconds = watch.Elapsed.TotalSeconds;
        if (result != ErrorCode.SUCCESS)
            throw new InvalidOperationException("the download ended with " + result);
        return seconds;
    }

    /// <summary>Seconds for curl to fetch the set 5 at a time and md5sum to digest what it wrote, as two processes.</summary>
    private static double DownloadCurl(string root, string contentBase, AssetDataInfo[] records) =>
        Time(() => CurlThenMd5sum(root, [.. records.Select(r => (contentBase + "split/" + r.GetFileNameWithSubPath(), r.GetFileName()))]));

    /// <summary>curl fetching the urls 5 at a time into a fresh folder, then md5sum over the files it wrote.</summary>
    private static void CurlThenMd5sum(string root, (string url, string file)[] fetches)
    {
        // Emptied each round, so curl writes every file anew; that clearing is part of the
        // measured time, as it is in the child.
        string target = Path.Combine(root, "curl");
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(target);
        // With --fail an HTTP error gives a failing exit code, which RunTool turns into an
        // exception, rather than an error page saved as a file.
        var args = new List<string> { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", Parallel.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach ((string url, string file) in fetches)
        {
            // curl pairs each -o with a url in order, so the two must be added together for each
            // file.
            args.Add("-o");
            args.Add(Path.Combine(target, file));
            args.Add(url);
        }
        RunTool("curl", args, root);
        RunTool("md5sum", fetches.Select(fetch => Path.Combine(target, fetch.file)), root);
    }

    /// <summary>
    /// Runs a program to its end and discards its standard output. A non-zero exit code throws with
    /// the error text, so a failed run cannot enter the timings.
    /// </summary>
    internal static void RunTool(string tool, IEnumerable<string> args, string workingFolder)
    {
        var start = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingFolder };
        using Process process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors}");
    }

    /// <summary>
    /// Wall clock seconds of one call. An exception from the action passes through, and no time is
    /// returned.
    /// </summary>
    internal static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Sorts a copy and takes the element at half the length: index 1 of 3, index 2 of 5. An even
    /// count gives the upper of the two middle values, 4 values giving index 2. The list must not
    /// be empty.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Throughput is in units of 1024 * 1024 bytes: 8 files of 5 MB in 0.5 s print as 80 MB/s. The
    /// target is only printed beside the ratio; exceeding it does not fail the run.
    /// </summary>
    private static void Report(string name, long bytes, double ours, string peer, double theirs, double ratio, double target)
    {
        double mb = bytes / (1024.0 * 1024.0);
        Console.WriteLine($"bench {name}: ours {ours:0.000} s ({mb / ours:0} MB/s), {peer} {theirs:0.000} s ({mb / theirs:0} MB/s), ratio {ratio:0.000} (target <= {target:0.###})");
    }
}
