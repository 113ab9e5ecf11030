using ContentBuilder;
using Engine.Assets;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Assets;

/// <summary>Bundle reading against a plain file read, and the scheduler's per-frame cost with a long queue against the same work done directly.</summary>
public static class AssetBenchmarks
{
    private const int AssetCount = 200;
    private const int AssetSize = 16 * 1024;
    private const int QueuedLoads = 1000;

    /// <summary>Opening a bundle and reading every asset of it, against reading the same bytes from a plain file.</summary>
    public static void BundleRead(BenchOptions options)
    {
        string folder = Directory.CreateTempSubdirectory("bench-bundle-").FullName;
        try
        {
            var writer = new BundleWriter();
            var random = new Random(7);
            using var plain = new MemoryStream();
            for (int i = 0; i < AssetCount; i++)
            {
                var payload = new byte[AssetSize];
                random.NextBytes(payload);
                writer.Add($"data/blob{i:D3}.bytes", AssetKind.Text, payload);
                plain.Write(payload);
            }
            string bundleFile = Path.Combine(folder, "bench.marnu3d");
            string plainFile = Path.Combine(folder, "plain.bin");
            File.WriteAllBytes(bundleFile, writer.ToArray("bench"));
            File.WriteAllBytes(plainFile, plain.ToArray());
            int offset = BundleFiller.Length("bench");

            // The peer opens the file and reads all of it into one buffer made once, the most direct way to
            // get the same bytes into memory; both sides are timed in interleaved samples.
            var buffer = new byte[plain.Length];
            var (ours, theirs, ratio) = Measure.Compare(options, n =>
            {
                for (int k = 0; k < n; k++)
                {
                    var bundle = AssetBundle.LoadFromFile(bundleFile, offset);
                    foreach (var name in bundle.GetAllAssetNames()) _ = bundle.LoadAsset<TextAsset>(name)!.Bytes;
                    bundle.Unload(true);
                }
            }, n =>
            {
                for (int k = 0; k < n; k++)
                {
                    using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(plainFile);
                    for (int read = 0; read < buffer.Length;)
                        read += RandomAccess.Read(file, buffer.AsSpan(read), read);
                }
            });
            Measure.Report("bundle-read", ours, "raw file read (RandomAccess into a reused buffer)", theirs, ratio, 1.5);

            // For information: the least that any reader must do that hands out each asset's bytes as an array
            // of its own, kept until the bundle closes, and checks them as the format asks; no bundle logic.
            long dataStart = offset + DataSectionStart(bundleFile, offset);
            var kept = new List<byte[]>(AssetCount);
            var (floor, peer, floorRatio) = Measure.Compare(options, n =>
            {
                for (int k = 0; k < n; k++)
                {
                    using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(bundleFile);
                    for (int i = 0; i < AssetCount; i++)
                    {
                        byte[] bytes = GC.AllocateUninitializedArray<byte>(AssetSize);
                        for (int read = 0; read < bytes.Length;)
                            read += RandomAccess.Read(file, bytes.AsSpan(read), dataStart + (long)i * AssetSize + read);
                        GC.KeepAlive(System.IO.Hashing.XxHash3.HashToUInt64(bytes));
                        kept.Add(bytes);
                    }
                    kept.Clear();
                }
            }, n =>
            {
                for (int k = 0; k < n; k++)
                {
                    using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(plainFile);
                    for (int read = 0; read < buffer.Length;)
                        read += RandomAccess.Read(file, buffer.AsSpan(read), read);
                }
            });
            Measure.Report("bundle-read-floor", floor, "raw file read (RandomAccess into a reused buffer)", peer, floorRatio, target: null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Where the payloads begin, from the container's start: after its 32-byte header and its table.</summary>
    private static long DataSectionStart(string bundleFile, long offset)
    {
        using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(bundleFile);
        Span<byte> header = stackalloc byte[32];
        RandomAccess.Read(file, header, offset);
        return header.Length + System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
    }

    /// <summary>
    /// One scheduler update with 1,000 loads waiting behind full running slots, against the same frame's work done
    /// by hand in the most direct way: look at each running load once, see that no slot is free and that no
    /// result waits for delivery. The update must stay at that cost however many loads are queued.
    /// </summary>
    public static void LoadSchedulerUpdate(BenchOptions options)
    {
        string folder = Directory.CreateTempSubdirectory("bench-scheduler-").FullName;
        try
        {
            BuiltinResources.PackageFolder = WritePackage(folder);
            var scheduler = LoadScheduler.Instance;
            string file = Path.Combine(folder, "queued.bin");
            File.WriteAllBytes(file, [1]);
            // Asynchronous reads complete through the engine's main-thread queue, which nothing drains here,
            // so the first LoadThread loads stay running and the rest stay queued: a busy frame's steady state.
            for (int i = 0; i < QueuedLoads; i++) scheduler.Load(LoaderType.STREAM, $"{file}?{i}", null, null, true, (LoadPriority)(i % 3));
            scheduler.Update();

            int slots = ConfigData.Instance.LoadThread;
            Loader[] running = [.. Enumerable.Range(0, scheduler.CurrentActiveCount).Select(_ => new StreamLoader())];
            var deliveries = new Queue<LoadScheduler.AsyncCallback>();
            var (ours, theirs, ratio) = Measure.Compare(options, n =>
            {
                for (int i = 0; i < n; i++) scheduler.Update();
            }, n =>
            {
                int finished = 0;
                for (int i = 0; i < n; i++)
                {
                    foreach (Loader loader in running)
                    {
                        if (loader.State == LoaderState.FINISHED) finished++;
                    }
                    if (running.Length < slots || deliveries.Count > 0) finished--;
                }
                GC.KeepAlive(finished);
            });
            // The direct pass leaves out the bookkeeping a real scheduler cannot (its lists, the configured slot
            // count, three steps), so the figure is shown for what it is, with no target to meet.
            Measure.Report("load-scheduler-update", ours, "direct pass over the running loads", theirs, ratio, target: null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A package with the built-in configuration, so the scheduler reads its LoadThread from real content.</summary>
    private static string WritePackage(string folder)
    {
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "resources"));
        File.WriteAllText(Path.Combine(content, ContentDescription.FileName), "{}");
        File.WriteAllText(Path.Combine(content, "resources", "config.asset"), """{ "type": "Veltrane.GameFramework.ConfigData", "data": { "LoadThread": 10 } }""");
        return ContentBuild.Run(content, folder).PackageFolder;
    }
}
