/*
 * Reads the command line, starts the server with the resulting options and blocks until the
 * process is told to stop. Parsing errors, including those thrown by the local functions and Demo,
 * meet in one catch that prints the usage and returns 2 before any server exists. After the start
 * the main thread only waits on an event, and leaving the program disposes the server.
 */
using System.Globalization;
using QlxServerTool;

string? settings = null;
string? database = null;
string? portsFile = null;
string? uploads = null;
DemoOptions? demo = null;
int dispatcher = 0, gateA = 0, gateB = 0, admin = 0, fileGate = 0, ping = 20;
// Repeated --switch options add up and are handed over in command-line order, unchecked at this
// point.
var switches = new List<string>();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Steps i onto the option's value, which the loop then skips. If there is none, i stays
        // put and the error names the option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
        // By the time the number is judged, Value has moved i onto it, so the option's name is at
        // i - 1.
        int Port() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
            ? port : throw new ArgumentException(args[i - 1] + " needs a port from 0 to 65535");
        switch (args[i])
        {
            case "--settings": settings = Value(); break;
            case "--db": database = Value(); break;
            case "--ports-file": portsFile = Value(); break;
            case "--dispatcher-port": dispatcher = Port(); break;
            case "--gate-a-port": gateA = Port(); break;
            case "--gate-b-port": gateB = Port(); break;
            case "--admin-port": admin = Port(); break;
            // Shares the port parser, so it takes 0 to 65535; a 0 is raised to 1 when the options
            // are built.
            case "--ping-seconds": ping = Port(); break;
            case "--file-gate-port": fileGate = Port(); break;
            case "--upload-folder": uploads = Value(); break;
            case "--demo": demo = Demo(Value()); break;
            case "--switch": switches.Add(Value()); break;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
    }
    if (settings is null || database is null)
        throw new ArgumentException("--settings FILE and --db FILE are required");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: qlx-server --settings FILE --db FILE [--ports-file FILE] [--dispatcher-port N] [--gate-a-port N] [--gate-b-port N] [--admin-port N] [--file-gate-port N] [--upload-folder DIR] [--demo ROOM:UID:SECONDS] [--ping-seconds N] [--switch name=value]...");
    return 2;
}

using QlxServer server = QlxServer.Start(new QlxServerOptions
{
    SettingsPath = settings,
    DatabasePath = database,
    PortsFile = portsFile,
    DispatcherPort = dispatcher,
    GateAPort = gateA,
    GateBPort = gateB,
    AdminPort = admin,
    FileGatePort = fileGate,
    UploadFolder = uploads,
    Demo = demo,
    PingSeconds = Math.Max(ping, 1),
    Switches = switches,
});
// The ports come from the running server rather than from the arguments.
Console.WriteLine($"qlx-server: dispatcher {server.DispatcherPort}, gate A {server.GateAPort} (::1 {server.GateAIPv6Port}), gate B {server.GateBPort}, admin {server.AdminPort}, file gate {server.FileGatePort}");
using var stopped = new ManualResetEventSlim(false);
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once and the server would not be disposed.
    e.Cancel = true;
    stopped.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
stopped.Wait();
return 0;

// "room:uid:seconds": a room chat line every few seconds as that user.
static DemoOptions Demo(string text)
{
    // "5:7:30" means room 5, user 7, every 30 seconds. "5:7", "5:-7:30" and "5:7:0" all end in the
    // exception below.
    string[] parts = text.Split(':');
    if (parts.Length == 3 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long room)
        && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long uid)
        && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds > 0)
        return new DemoOptions(room, uid, seconds);
    throw new ArgumentException("--demo needs ROOM:UID:SECONDS with whole numbers and SECONDS above 0");
}
