namespace Engine.Scripting;

/// <summary>
/// Where the runtime reads scripts for <c>require</c> and <see cref="LuaRuntime.DoFile"/>. The base reads
/// loose files from its search paths; a derived source (the game's bundle loader) answers from bundles
/// when <see cref="beZip"/> is set. The most recently created source is the process-wide current one.
/// </summary>
public class LuaFileSource : IDisposable
{
    private readonly List<string> m_searchPaths = [];

    public LuaFileSource()
    {
        Instance = this;
    }

    /// <summary>The current script file source; null once it was disposed.</summary>
    public static LuaFileSource? Instance { get; private set; }

    /// <summary>Scripts come from bundles (<see cref="ReadZipFile"/>) instead of loose files.</summary>
    public bool beZip { get; set; }

    public void AddSearchPath(string folder)
    {
        if (folder.Length > 0 && !m_searchPaths.Contains(folder, StringComparer.Ordinal))
            m_searchPaths.Add(folder);
    }

    /// <summary>Forgets the search paths and stops being the current source.</summary>
    public virtual void Dispose()
    {
        m_searchPaths.Clear();
        if (Instance == this)
            Instance = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>The bytes of a script ("ui/main.lua"), or null when no source has it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (beZip)
            return ReadZipFile(fileName);
        string? path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The text that <c>require</c> reports for a script that was not found.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (beZip)
            return $"\n\tno file '{fileName}' in the script bundles";
        return string.Concat(m_searchPaths.Select(p => $"\n\tno file '{Path.Combine(p, fileName)}'"));
    }

    public virtual byte[]? ReadZipFile(string fileName) => null;

    private string? FindFile(string fileName)
    {
        if (Path.IsPathRooted(fileName) || fileName.Split('/', '\\').Contains(".."))
            return null;
        foreach (string folder in m_searchPaths)
        {
            string path = Path.Combine(folder, fileName);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
