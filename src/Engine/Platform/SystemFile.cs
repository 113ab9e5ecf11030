namespace Engine.Platform;

/// <summary>Reads the one-line facts the kernel and the system keep in files.</summary>
internal static class SystemFile
{
    /// <summary>The file's first line, trimmed; null when the file is absent or cannot be read.</summary>
    public static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
