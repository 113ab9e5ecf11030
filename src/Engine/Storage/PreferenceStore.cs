using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Integer, float and text values by key, kept in "prefs.json" in the data folder. Changes are held in memory
/// and written, atomically, by <see cref="Save"/> (the host also saves on quit). A key holds one kind of value:
/// reading it as another kind gives the default.
/// </summary>
public static class PreferenceStore
{
    public const string FileName = "prefs.json";

    private static readonly object s_lock = new();
    private static Dictionary<string, object>? s_values;
    private static bool s_dirty;

    private static string FilePath => Path.Combine(AppFolders.Data, FileName);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        lock (s_lock)
            return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        lock (s_lock)
            s_dirty |= Values.Remove(key);
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        lock (s_lock)
        {
            Values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the values when anything changed since the last save.</summary>
    public static void Save()
    {
        Exception? failure = null;
        lock (s_lock)
        {
            if (!s_dirty || s_values is null)
                return;
            try
            {
                Directory.CreateDirectory(AppFolders.Data);
                Dictionary<string, object> values = s_values;
                AtomicFile.Write(FilePath, stream =>
                {
                    using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                    Write(writer, values);
                });
                s_dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }
        }
        // Log listeners may read preferences from other threads: they must not run under the lock.
        if (failure is not null)
            EngineLog.Exception(failure, "saving preferences");
    }

    /// <summary>Forgets the loaded values (unsaved changes included); the next access reads the file again.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_dirty = false;
        }
    }

    // Loaded by EnsureLoaded before every use; the fallback only runs after a concurrent Reset, and stays silent.
    private static Dictionary<string, object> Values => s_values ??= Load(out _);

    /// <summary>Reads the file on first use; a load failure is logged after the lock is released, so log listeners may read preferences.</summary>
    private static void EnsureLoaded()
    {
        string? error = null;
        lock (s_lock)
            s_values ??= Load(out error);
        if (error is not null)
            EngineLog.Error(error);
    }

    private static T Get<T>(string key, T defaultValue) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (s_lock)
            return Values.TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (s_lock)
        {
            Values[key] = value;
            s_dirty = true;
        }
    }

    private static void Write(Utf8JsonWriter writer, Dictionary<string, object> values)
    {
        writer.WriteStartObject();
        WriteKind<int>(writer, "int", values, (w, v) => w.WriteNumberValue(v));
        WriteKind<float>(writer, "float", values, (w, v) => w.WriteNumberValue(v));
        WriteKind<string>(writer, "string", values, (w, v) => w.WriteStringValue(v));
        writer.WriteEndObject();
    }

    private static void WriteKind<T>(Utf8JsonWriter writer, string kind, Dictionary<string, object> values, Action<Utf8JsonWriter, T> writeValue)
    {
        writer.WriteStartObject(kind);
        foreach ((string key, object value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is not T typed)
                continue;
            writer.WritePropertyName(key);
            writeValue(writer, typed);
        }
        writer.WriteEndObject();
    }

    private static Dictionary<string, object> Load(out string? error)
    {
        error = null;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        string path = FilePath;
        if (Directory.Exists(path))
        {
            error = $"The preference file \"{path}\" is a folder; the defaults are used and changes cannot be saved until it is removed.";
            return values;
        }
        if (!File.Exists(path))
            return values;
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = document.RootElement;
            foreach (JsonProperty p in Section(root, "int"))
                values[p.Name] = p.Value.GetInt32();
            foreach (JsonProperty p in Section(root, "float"))
                values[p.Name] = p.Value.GetSingle();
            foreach (JsonProperty p in Section(root, "string"))
                values[p.Name] = p.Value.GetString() ?? string.Empty;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            string aside = path + ".corrupt";
            error = $"The preference file \"{path}\" is unreadable ({e.Message}); it was moved to \"{aside}\" and the defaults are used.";
            TryMoveAside(path, aside);
            values.Clear();
        }
        return values;
    }

    private static IEnumerable<JsonProperty> Section(JsonElement root, string kind) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(kind, out JsonElement section) && section.ValueKind == JsonValueKind.Object
            ? section.EnumerateObject()
            : Enumerable.Empty<JsonProperty>();

    private static void TryMoveAside(string path, string aside)
    {
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (IOException)
        {
        }
    }
}
