/*
 * Walks the project folders and turns each configuration, cue sheet and wave folder into one
 * binary file. Write reads and checks the JSON through Read, and Add names the result after its
 * checksum, stores it through the caller's writeFile and enters it in the shared built-in list.
 * ContentBuild later copies that list into the version resource, so Write has to run before that.
 */
using System.Text.Json.Nodes;
using Engine.Audio;

namespace ContentBuilder;

/// <summary>
/// Builds the sound projects of "sound/": each folder "sound/{project}" holds "project.acf.json" (the project
/// configuration), "{sheet}.acb.json" per cue sheet and an optional folder "{sheet}" of WAV or OGG waves. Each is
/// checked, written in the audio file formats and listed in the built-in version list under the subpath "sound" as
/// "acf_{project}", "acb_{sheet}" and "awb_{sheet}" (names keep their case: the sound module asks for them so).
/// </summary>
internal static class SoundProjectCompiler
{
    public const string Subpath = "sound";
    private const string ProjectFile = "project.acf.json";
    private const string SheetSuffix = ".acb.json";

    public static void Write(string contentFolder, string packageFolder, JsonObject builtInList, Action<string, byte[]> writeFile)
    {
        string root = Path.Combine(contentFolder, Subpath);
        // Sound is optional: without the folder, neither files nor a list group are made.
        if (!Directory.Exists(root)) return;
        foreach (string projectFolder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string project = Path.GetFileName(projectFolder);
            string projectFile = Path.Combine(projectFolder, ProjectFile);
            if (!File.Exists(projectFile)) throw new BuildException($"{projectFolder}: a sound project needs {ProjectFile}.");
            Add(packageFolder, builtInList, writeFile, $"acf_{project}", ".acf",
                AudioContentWriter.WriteProject(Read(projectFile, AudioContentReader.ReadProject)));

            foreach (string sheetFile in Directory.GetFiles(projectFolder, "*" + SheetSuffix).Order(StringComparer.Ordinal))
            {
                // "BGM.acb.json" gives the sheet BGM, which also names its wave folder.
                string sheet = Path.GetFileName(sheetFile)[..^SheetSuffix.Length];
                Add(packageFolder, builtInList, writeFile, $"acb_{sheet}", ".acb",
                    AudioContentWriter.WriteCueSheet(Read(sheetFile, AudioContentReader.ReadCueSheet)));
                string waveFolder = Path.Combine(projectFolder, sheet);
                // A sheet without a wave folder gets no awb entry.
                if (!Directory.Exists(waveFolder)) continue;
                // The query is lazy: wave files are read while the bank writer enumerates it, in
                // ordinal order of their paths. Files with other extensions are ignored.
                var waves = Directory.GetFiles(waveFolder).Order(StringComparer.Ordinal)
                    .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".wav" or ".ogg")
                    .Select(f => KeyValuePair.Create(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f)));
                byte[] bank;
                try
                {
                    bank = AudioContentWriter.WriteWaveBank(waves);
                }
                catch (ArgumentException e)
                {
                    // Rethrown with the folder's name, and as the type that Program reports as a
                    // build error.
                    throw new BuildException($"{waveFolder}: {e.Message}");
                }
                Add(packageFolder, builtInList, writeFile, $"awb_{sheet}", ".awb", bank);
            }
        }
    }

    /// <summary>
    /// Wraps a reader so that a format error names the file it came from. File errors pass through
    /// unchanged.
    /// </summary>
    private static T Read<T>(string file, ReadFunc<T> read)
    {
        try
        {
            return read(File.ReadAllBytes(file));
        }
        catch (AudioFormatException e)
        {
            throw new BuildException($"{file}: {e.Message}");
        }
    }

    /// <summary>
    /// Takes a span, which the byte array from File.ReadAllBytes converts to implicitly.
    /// </summary>
    private delegate T ReadFunc<T>(ReadOnlySpan<byte> bytes);

    private static void Add(string packageFolder, JsonObject builtInList, Action<string, byte[]> writeFile, string name, string ext, byte[] bytes)
    {
        string code = FileDigest.Of(bytes);
        writeFile(Path.Combine(packageFolder, Subpath, $"{name}_{code}{ext}"), bytes);
        // Shared by all projects: the first entry creates the group and later ones join it.
        if (builtInList[Subpath] is not JsonObject group) builtInList[Subpath] = group = new JsonObject();
        group[name] = new JsonObject { ["ext"] = ext, ["code"] = code, ["size"] = bytes.Length };
    }
}
