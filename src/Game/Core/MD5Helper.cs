using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>
/// Digest texts and checksum lists. Two text forms exist and must not be mixed: the file form writes each digest
/// byte in lower-case hex without a leading zero (the content lists carry it), the text form always two digits.
/// </summary>
public static class MD5Helper
{
    // Large reads: the checks of downloaded files run over whole content sets.
    private const int FileReadSize = 1 << 20;

    /// <summary>File-form digest of the file's content; empty when the file is missing or unreadable.</summary>
    public static string GetFileMd5(string path)
    {
        try
        {
            if (!File.Exists(path))
                return string.Empty;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The platform's MD5 gives the same digest as ours at the speed of the system's own tools.
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
            byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(FileReadSize);
            try
            {
                int read;
                while ((read = stream.Read(buffer, 0, FileReadSize)) > 0)
                    hash.AppendData(buffer, 0, read);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
            return CalcMd5StringFromHash(hash.GetHashAndReset());
        }
        catch (Exception)
        {
            // By contract any failure is the empty text, which equals no real digest, so the check fails.
            return string.Empty;
        }
    }

    /// <summary>File-form digest of the bytes.</summary>
    public static string GetMd5(byte[] bytes)
    {
        using MD5 md5 = MD5.Create();
        return CalcMd5StringFromHash(md5.ComputeHash(bytes));
    }

    /// <summary>Text-form digest of the UTF-8 bytes of the text.</summary>
    public static string GetMd5(string source) => MD5.GetMd5String(source);

    /// <summary>The file form: each byte in lower-case hex without a leading zero.</summary>
    public static string CalcMd5StringFromHash(byte[] bytes)
    {
        var builder = StringBuilderPool.Get(bytes.Length * 2);
        foreach (byte b in bytes)
            builder.Append(b.ToString("x", CultureInfo.InvariantCulture));
        return builder.Return();
    }

    /// <summary>File name to file-form digest of every file below <paramref name="path"/> ending with <paramref name="suffix"/>.</summary>
    public static Dictionary<string, string> GetMD5Data(string path, string suffix)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(path))
            return map;
        foreach (string file in FileHelper.GetAllChildFiles(path, suffix))
            map.Add(file.GetFileName(), GetFileMd5(file));
        return map;
    }

    public static void SaveMD5Data(string path, string outputPath, string suffix) => SaveMD5DataAndReturn(path, outputPath, suffix);

    public static Dictionary<string, string> SaveMD5DataAndReturn(string path, string outputPath, string suffix)
    {
        Dictionary<string, string> map = GetMD5Data(path, suffix);
        var builder = StringBuilderPool.Get(map.Count * 48);
        foreach (KeyValuePair<string, string> entry in map)
            builder.Append(entry.Key).Append(':').Append(entry.Value).Append('\n');
        FileHelper.SaveTextToFile(builder.Return(), outputPath);
        return map;
    }

    /// <summary>
    /// Reads "name:digest" lines split at line feeds only; empty pieces are dropped and a line that does not
    /// give exactly two pieces is skipped. A repeated name raises.
    /// </summary>
    public static Dictionary<string, string> ReadMD5DataFromText(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pieces = line.Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 2)
                map.Add(pieces[0], pieces[1]);
        }
        return map;
    }

    public static Dictionary<string, string> ReadMD5DataFromFile(string path) =>
        ReadMD5DataFromText(FileHelper.ReadTextFromFile(path, string.Empty));

    /// <summary>The entries of <paramref name="newDic"/> that are new or whose digest changed.</summary>
    public static Dictionary<string, string> DiffMD5Config(Dictionary<string, string> newDic, Dictionary<string, string> oldDic)
    {
        var diff = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> entry in newDic)
        {
            if (!oldDic.TryGetValue(entry.Key, out string? old) || !string.Equals(old, entry.Value, StringComparison.Ordinal))
                diff.Add(entry.Key, entry.Value);
        }
        return diff;
    }
}
