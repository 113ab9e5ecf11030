using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Storage;

namespace Engine.Web;

/// <summary>
/// The HTTP client's response cache on disk, in "http" under the cache folder: per address a body file and a small
/// record of its validators (ETag, Last-Modified) and the time it was stored. Entries are named by a digest of the
/// address, so no address can reach outside the folder. Files are written whole (temporary file, then rename).
/// Used from the main thread and from request workers; one lock keeps an entry's two files together.
/// </summary>
public static class HttpResponseCache
{
    private const string BodySuffix = ".body";
    private const string RecordSuffix = ".json";

    private static readonly object s_gate = new();

    public static string Folder => Path.Combine(AppFolders.Cache, "http");

    /// <summary>A stored response: its body and the validators to revalidate it with.</summary>
    public sealed record Entry(byte[] Body, string? ETag, string? LastModified, DateTimeOffset StoredAt);

    public static Entry? Find(string url)
    {
        lock (s_gate)
        {
            string key = Key(url);
            try
            {
                string recordPath = Path.Combine(Folder, key + RecordSuffix);
                string bodyPath = Path.Combine(Folder, key + BodySuffix);
                if (!File.Exists(recordPath) || !File.Exists(bodyPath))
                    return null;
                Record? record = JsonSerializer.Deserialize<Record>(File.ReadAllBytes(recordPath));
                if (record is null || record.Url != url)
                    return null;
                return new Entry(File.ReadAllBytes(bodyPath), record.ETag, record.LastModified, DateTimeOffset.FromUnixTimeSeconds(record.StoredAt));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                EngineLog.Warning($"HTTP cache entry of {url} is unreadable and dropped: {e.Message}");
                DeleteFiles(key);
                return null;
            }
        }
    }

    /// <summary>Keeps a response that carries a validator; one without any could never be revalidated and is not kept.</summary>
    public static void Store(string url, byte[] body, string? etag, string? lastModified)
    {
        if (etag is null && lastModified is null)
            return;
        lock (s_gate)
        {
            string key = Key(url);
            try
            {
                Directory.CreateDirectory(Folder);
                AtomicFile.WriteAllBytes(Path.Combine(Folder, key + BodySuffix), body);
                var record = new Record(url, etag, lastModified, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                AtomicFile.WriteAllBytes(Path.Combine(Folder, key + RecordSuffix), JsonSerializer.SerializeToUtf8Bytes(record));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"HTTP cache entry of {url} could not be written: {e.Message}");
                DeleteFiles(key);
            }
        }
    }

    /// <summary>A revalidated entry counts as stored now.</summary>
    public static void Touch(string url)
    {
        lock (s_gate)
        {
            string body = Path.Combine(Folder, Key(url) + BodySuffix);
            if (File.Exists(body))
                File.SetLastWriteTimeUtc(body, DateTime.UtcNow);
        }
    }

    /// <summary>Deletes the entry of an address.</summary>
    public static void Delete(string url)
    {
        lock (s_gate)
            DeleteFiles(Key(url));
    }

    /// <summary>
    /// Deletes the entries stored more than <paramref name="maxAgeSeconds"/> ago, then the oldest ones until the
    /// bodies take at most <paramref name="maxBytes"/>.
    /// </summary>
    public static void Clean(uint maxAgeSeconds, uint maxBytes)
    {
        lock (s_gate)
        {
            var folder = new DirectoryInfo(Folder);
            if (!folder.Exists)
                return;
            // Oldest first: once one entry is young enough and the rest fit, every later one is kept too.
            var bodies = folder.GetFiles("*" + BodySuffix).OrderBy(f => f.LastWriteTimeUtc).ToList();
            DateTime oldest = DateTime.UtcNow.AddSeconds(-maxAgeSeconds);
            long total = bodies.Sum(f => f.Length);
            foreach (FileInfo body in bodies)
            {
                if (body.LastWriteTimeUtc >= oldest && total <= maxBytes)
                    break;
                total -= body.Length;
                DeleteFiles(Path.GetFileNameWithoutExtension(body.Name));
            }
        }
    }

    private static string Key(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    private static void DeleteFiles(string key)
    {
        foreach (string suffix in (string[])[BodySuffix, RecordSuffix])
        {
            try
            {
                File.Delete(Path.Combine(Folder, key + suffix));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"HTTP cache file {key}{suffix} could not be deleted: {e.Message}");
            }
        }
    }

    private sealed record Record(string Url, string? ETag, string? LastModified, long StoredAt);
}
