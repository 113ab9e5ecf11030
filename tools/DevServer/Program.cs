/*
 * Starts the development server from the command line, prints its address and waits for Ctrl+C or
 * SIGTERM. Bad arguments or unreadable settings end it with code 2 and the usage text.
 */
using DevServer;

DevServerOptions options;
DevServerSettings settings;
try
{
    options = DevServerOptions.Parse(args);
    settings = DevServerSettings.Load(options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "devserver.json"));
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}

await using DevServerHost host = await DevServerHost.StartAsync(options, settings);
Console.WriteLine($"DevServer listening on {host.BaseUrl}");
Console.Out.Flush();

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default action keeps the process alive, so main can return and dispose the
    // host.
    e.Cancel = true;
    stop.TrySetResult();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.TrySetResult();
});
await stop.Task;
return 0;
