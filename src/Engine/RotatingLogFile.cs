using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A log file that text is appended to and that rotates instead of growing without end: once an append would take
/// it past the size limit, "NAME.N-1" is dropped, every older file moves up one number ("NAME" becomes "NAME.1")
/// and a new "NAME" begins, so at most the kept count of files exist. Should the files refuse to move, the current
/// one is emptied so the bound still holds. Not thread-safe: its owner serialises the appends. Its own faults go
/// to standard error, since it may be the engine log itself that cannot be written.
/// </summary>
internal sealed class RotatingLogFile : IDisposable
{
    private readonly string m_path;
    private StreamWriter? m_writer;
    private long m_bytes;

    /// <summary>Opens <paramref name="path"/> for appending, making its folder; throws when it cannot be opened.</summary>
    public RotatingLogFile(string path)
    {
        m_path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        m_writer = OpenWriter(FileMode.Append);
    }

    public string FilePath => m_path;

    /// <summary>Appends <paramref name="text"/> (whole lines, each ending in a line feed), rotating first when it would pass <paramref name="maxBytes"/>.</summary>
    public void Append(string text, long maxBytes, int keptFiles)
    {
        long bytes = Encoding.UTF8.GetByteCount(text);
        if (m_bytes > 0 && m_bytes + bytes > maxBytes)
            Rotate(keptFiles);
        m_writer?.Write(text);
        m_bytes += bytes;
    }

    public void Dispose()
    {
        m_writer?.Dispose();
        m_writer = null;
    }

    private void Rotate(int keptFiles)
    {
        Dispose();
        string name = Path.GetFileName(m_path);
        try
        {
            for (int i = keptFiles - 1; i >= 1; i--)
            {
                string newer = i == 1 ? m_path : Numbered(i - 1);
                if (File.Exists(newer))
                    File.Move(newer, Numbered(i), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] {name} could not be rotated ({e.Message}); it is emptied instead.");
        }
        try
        {
            m_writer = OpenWriter(FileMode.Create);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] {name} could not be reopened ({e.Message}); its lines are dropped.");
        }
    }

    private StreamWriter OpenWriter(FileMode mode)
    {
        var stream = new FileStream(m_path, mode, FileAccess.Write, FileShare.ReadWrite);
        // A pipe in the file's place (the lines read by another program) has no size and never rotates.
        m_bytes = stream.CanSeek ? stream.Length : 0;
        return new StreamWriter(stream) { AutoFlush = true };
    }

    private string Numbered(int number) => string.Create(CultureInfo.InvariantCulture, $"{m_path}.{number}");
}
