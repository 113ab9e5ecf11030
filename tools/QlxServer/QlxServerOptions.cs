using System.Text.Json;

namespace QlxServerTool;

/// <summary>How the server starts: ports (0: any free one), files, the ping interval and the first fault switches.</summary>
public sealed class QlxServerOptions
{
    public required string SettingsPath { get; init; }

    public required string DatabasePath { get; init; }

    public int DispatcherPort { get; init; }

    public int GateAPort { get; init; }

    public int GateBPort { get; init; }

    public int AdminPort { get; init; }

    /// <summary>Where the chosen ports are written as JSON; none when null.</summary>
    public string? PortsFile { get; init; }

    public int PingSeconds { get; init; } = 20;

    public IReadOnlyList<string> Switches { get; init; } = [];

    public int FileGatePort { get; init; }

    /// <summary>Where uploaded files are kept, by id; default: "uploads" beside the database.</summary>
    public string? UploadFolder { get; init; }

    /// <summary>A room chat line sent every few seconds as another user; none when null.</summary>
    public DemoOptions? Demo { get; init; }

    /// <summary>The refused words of the settings file's "words" list (none when it has no list).</summary>
    public IReadOnlyList<string> ReadWords()
    {
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        if (!settings.RootElement.TryGetProperty("words", out JsonElement words) || words.ValueKind != JsonValueKind.Array)
            return [];
        return [.. words.EnumerateArray().Select(word => word.GetString() ?? "")];
    }

    /// <summary>The users of the settings file: {"users": [{"pid": 1, "uid": 1001, "token": "..."}]}.</summary>
    public IEnumerable<(long pid, long uid, string token)> ReadUsers()
    {
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        if (!settings.RootElement.TryGetProperty("users", out JsonElement users) || users.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("The settings file " + SettingsPath + " has no \"users\" list.");
        var list = new List<(long, long, string)>();
        foreach (JsonElement user in users.EnumerateArray())
        {
            string token = user.GetProperty("token").GetString()
                ?? throw new InvalidDataException("A user of " + SettingsPath + " has no token.");
            list.Add((user.GetProperty("pid").GetInt64(), user.GetProperty("uid").GetInt64(), token));
        }
        return list;
    }
}

/// <summary>The demo: every <see cref="Seconds"/> a line to room <see cref="Room"/> from user <see cref="Uid"/>.</summary>
public sealed record DemoOptions(long Room, long Uid, int Seconds);
