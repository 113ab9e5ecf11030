using System.Globalization;
using Desktop.Samples;
using Engine.Storage;

namespace Desktop;

/// <summary>The desktop client's command line.</summary>
public sealed class CommandLine
{
    /// <summary>The usage text; the sample lists come from the samples themselves, so a new one is always listed.</summary>
    public static string Usage =>
        "usage: veltrane [--headless] [--frames N] [--data DIR] [--package DIR] [--update-server URL] [--show-scene NAME]\n" +
        "                [--show TEMPLATE] [--sdk-install-errors N] [--notification-intent TEXT] [--microphone SOURCE]\n" +
        "                [--chat HOST:PORT] [--mobile-data] [--world [NAME]]\n" +
        "  --headless     run without a window (needs --frames)\n" +
        "  --frames N     stop after N frames\n" +
        "  --data DIR     writable data folder (default $XDG_DATA_HOME/zib)\n" +
        "  --package DIR  built content folder (default: 'package' beside the executable)\n" +
        "  --update-server URL  one host for the version, content and device services of this run\n" +
        "                     (https://, or http:// on loopback; refused in release builds)\n" +
        $"  --show-scene NAME  show a sample scene instead of the game: {string.Join(", ", SampleScenes.Names)}\n" +
        "  --show TEMPLATE    show a template of the content under a canvas instead of the game\n" +
        $"                     (an asset path such as ui/prefabs/interface_panel.tpl, or a sample: {string.Join(", ", SampleTemplates.Names)})\n" +
        "  --sdk-install-errors N     the first N installations of the platform SDK fail\n" +
        "  --notification-intent TEXT start as if opened from a local notification with this intent\n" +
        "  --microphone SOURCE        record from a stand-in instead of the sound system: file:PATH (a WAV) or sine:HZ\n" +
        "  --chat HOST:PORT           the messaging dispatcher the sample scripts log in to (token: $" + ChatTokenVariable + ")\n" +
        "  --mobile-data  the platform SDK reports the network as mobile data, not Wi-Fi\n" +
        "  --world [NAME] once the game has started, load the scene bundle scenes_NAME (default: " + DefaultWorld + "; terrain: the sample terrain)";

    /// <summary>The world scene <c>--world</c> loads when no name follows it.</summary>
    public const string DefaultWorld = "world";

    /// <summary>The environment variable that carries the development chat login token, kept off the command line.</summary>
    public const string ChatTokenVariable = "VELTRANE_CHAT_TOKEN";

    public bool Headless { get; private set; }

    public int Frames { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The sample scene to show instead of the game, or null.</summary>
    public string? ShowScene { get; private set; }

    /// <summary>The template (asset path or short name) to show instead of the game, or null.</summary>
    public string? ShowTemplate { get; private set; }

    /// <summary>How many platform SDK installations fail before one succeeds.</summary>
    public int SdkInstallErrors { get; private set; }

    /// <summary>The intent text of the local notification the run starts from, or null.</summary>
    public string? NotificationIntent { get; private set; }

    /// <summary>The platform SDK reports mobile data instead of Wi-Fi.</summary>
    public bool MobileData { get; private set; }

    /// <summary>The stand-in microphone ("file:PATH" or "sine:HZ"), or null for the sound system's devices.</summary>
    public string? Microphone { get; private set; }

    /// <summary>The messaging dispatcher ("host:port") for the scripts, or null.</summary>
    public string? Chat { get; private set; }

    public string DataFolder { get; private set; } = AppFolders.DefaultDataFolder("zib");

    public string PackageFolder { get; private set; } = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>The scene (bundle "scenes_{name}") to load once the game has started, or null.</summary>
    public string? World { get; private set; }

    /// <summary>The host that stands in for every update, content and device host, or null.</summary>
    public string? UpdateServer { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var parsed = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless": parsed.Headless = true; break;
                case "--frames": parsed.Frames = ParseCount(args[i], Value(args, ref i), minimum: 1); break;
                case "--sdk-install-errors": parsed.SdkInstallErrors = ParseCount(args[i], Value(args, ref i), minimum: 0); break;
                case "--notification-intent": parsed.NotificationIntent = Value(args, ref i); break;
                case "--mobile-data": parsed.MobileData = true; break;
                case "--data": parsed.DataFolder = Value(args, ref i); break;
                case "--package": parsed.PackageFolder = Value(args, ref i); break;
                case "--update-server": parsed.UpdateServer = ParseServer(Value(args, ref i)); break;
                case "--show-scene": parsed.ShowScene = Value(args, ref i); break;
                case "--show": parsed.ShowTemplate = Value(args, ref i); break;
                case "--microphone": parsed.Microphone = Value(args, ref i); break;
                case "--chat": parsed.Chat = ParseEndpoint(args[i], Value(args, ref i)); break;
                case "--world": parsed.World = OptionalValue(args, ref i) ?? DefaultWorld; break;
                case "--help" or "-h": parsed.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        if (parsed.Headless && parsed.Frames <= 0)
            throw new ArgumentException("--headless needs --frames N with N > 0");
        return parsed;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    // The next argument, unless it is missing or is itself an option.
    private static string? OptionalValue(IReadOnlyList<string> args, ref int i) =>
        i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;

    private static string ParseServer(string text) =>
        Engine.Web.RemoteAddressPolicy.IsAllowed(text, out _, out string reason)
            ? text
            : throw new ArgumentException($"--update-server: {reason}");

    private static string ParseEndpoint(string option, string text)
    {
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535
            ? text
            : throw new ArgumentException($"{option} needs HOST:PORT with a port from 1 to 65535, not \"{text}\"");
    }

    private static int ParseCount(string option, string text, int minimum) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count >= minimum
            ? count
            : throw new ArgumentException($"{option} needs a whole number of at least {minimum}, not \"{text}\"");
}
