using Engine;
using Engine.Backend;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>
/// A headless engine over a temporary package folder into which tests write terrain data files with the
/// production writer; the terrain setting is forgotten on creation and on dispose, and error lines are collected.
/// </summary>
internal sealed class TerrainFiles : IDisposable
{
    private readonly string m_root;
    private readonly HeadlessHost m_host;

    public TerrainFiles()
    {
        m_root = Directory.CreateTempSubdirectory("terrain-tests-").FullName;
        m_host = HeadlessHost.Create(new HostOptions { PackageFolder = Path.Combine(m_root, "package"), DataFolder = Path.Combine(m_root, "data") });
        TerrainSetting.ClearData();
        // A world map that ran before (the sample scripts load one) may have left its view window.
        TerrainDefine.ResetViewOffsets();
        EngineLog.MessageReceived += OnLog;
    }

    public List<string> Errors { get; } = [];

    public HeadlessHost Host => m_host;

    public string PackageFolder => Path.Combine(m_root, "package");

    /// <summary>Writes the data file <paramref name="name"/> where a run without bundles looks for it.</summary>
    public void Write(string name, Action<FastBinnayWriter> numbers) => Write(Path.Combine(m_root, "package"), name, numbers);

    /// <summary>Writes the data file <paramref name="name"/> under the authoring path of <paramref name="packageFolder"/>.</summary>
    public static void Write(string packageFolder, string name, Action<FastBinnayWriter> numbers)
    {
        string path = Path.Combine(packageFolder, TerrainHelper.GetConfigPath(name));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using FileStream file = File.Create(path);
        var writer = new FastBinnayWriter();
        writer.Init(file);
        numbers(writer);
        writer.Flush();
        writer.Close();
    }

    /// <summary>Writes a "setting" of the given sizes with every chunk of <paramref name="layout"/> type (all Land by default).</summary>
    public void WriteSetting(int mapWidth = 720, int terrainWidth = 80, int terrainNum = 9, int boundary = 9, int[]? layout = null) =>
        WriteSetting(Path.Combine(m_root, "package"), mapWidth, terrainWidth, terrainNum, boundary, layout);

    public static void WriteSetting(string packageFolder, int mapWidth = 720, int terrainWidth = 80, int terrainNum = 9, int boundary = 9, int[]? layout = null)
    {
        layout ??= Enumerable.Repeat((int)TerrainType.Land, terrainNum * terrainNum).ToArray();
        Write(packageFolder, TerrainDefine.SettingConfigName, w =>
        {
            w.Write(mapWidth); w.Write(terrainWidth); w.Write(terrainNum); w.Write(boundary);
            WriteList(w, layout);
            w.Write(0); // no surface rectangles
            w.Write(0); // no fog areas
        });
    }

    public static void WriteList(FastBinnayWriter writer, IReadOnlyCollection<int> values)
    {
        writer.Write(values.Count);
        foreach (int value in values)
            writer.Write(value);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        TerrainSetting.ClearData();
        m_host.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(LogLevel level, string message, string _)
    {
        if (level >= LogLevel.Error)
            Errors.Add(message);
    }
}
