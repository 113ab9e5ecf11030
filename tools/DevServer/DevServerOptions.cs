/*
 * Turns the argument list into the port, folder, settings path and initial faults that start the
 * server. Parse walks the list once, with Value consuming the argument after an option, and throws
 * ArgumentException for anything it cannot accept. Fault options go through Faults.Set, so the
 * command line and the control endpoint obey the same value rules.
 */
using System.Globalization;

namespace DevServer;

/// <summary>The development server's command line.</summary>
public sealed class DevServerOptions
{
    public const string Usage =
        "usage: DevServer --content DIR [--port N] [--settings FILE] [fault switches]\n" +
        "  --content DIR     the content builder's server folder, served below /{TEST|INNER|RELEASE}/{version}/{platform}/\n" +
        "  --port N          port on 127.0.0.1 (0: a free one; the address is printed)\n" +
        "  --settings FILE   the services' replies (default: devserver.json beside the program)\n" +
        "  fault switches: --delay MS, --stall, --cut N, --wrong, --fail RATE, --failstatus 404|500, --norange, --versiondown\n" +
        "  (also while running: GET /_dev/faults?NAME=VALUE&..., or /_dev/faults?reset=true, from loopback only)";

    public int Port { get; set; }

    public string ContentFolder { get; set; } = string.Empty;

    /// <summary>
    /// Null when the option is not given; the program then uses devserver.json beside itself.
    /// </summary>
    public string? SettingsFile { get; set; }

    /// <summary>
    /// The server keeps using this very instance, so later changes through the control endpoint act
    /// on the object filled in here.
    /// </summary>
    public Faults Faults { get; } = new();

    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--port":
                    // NumberStyles.None takes digits only, so "-1", "+80" and " 80" are refused,
                    // as is 65536.
                    options.Port = int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
                        ? port : throw new ArgumentException("--port needs a number from 0 to 65535");
                    break;
                case "--content": options.ContentFolder = Value(args, ref i); break;
                case "--settings": options.SettingsFile = Value(args, ref i); break;
                // Dropping the two dashes gives the switch name: "--stall" becomes Set("stall",
                // "true"). The result needs no check because Set accepts "true" for these four
                // names.
                case "--stall" or "--wrong" or "--norange" or "--versiondown": options.Faults.Set(arg[2..], "true"); break;
                case "--delay" or "--cut" or "--fail" or "--failstatus":
                    string value = Value(args, ref i);
                    // Set decides what is valid: "--fail 0.5" passes, while "--fail 2" returns
                    // false and ends here.
                    if (!options.Faults.Set(arg[2..], value)) throw new ArgumentException($"{arg}: \"{value}\" is not a valid value");
                    break;
                default: throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        // Checked after the loop so that the options may come in any order.
        if (options.ContentFolder.Length == 0 || !Directory.Exists(options.ContentFolder))
            throw new ArgumentException("--content needs an existing folder");
        return options;
    }

    /// <summary>
    /// Moves i onto the value, so the caller's loop continues with the option after it. When
    /// nothing follows, i is unchanged and the message names the option itself.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i) =>
        i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
}
