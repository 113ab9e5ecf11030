/*
 * Runs a Kestrel web server on the loopback address, answering from the settings and misbehaving
 * as the current faults say. StartAsync is the way in: it registers the routes, starts listening,
 * reads back the real address and only then builds the host object. The route handlers and the
 * host share one Faults object, one content endpoint and one queue of device queries, so a switch
 * set through /_dev/faults acts on later requests and the owner can see what clients sent.
 * Disposing the host stops the server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The local stand-in for the game's services on 127.0.0.1: the version service, the maintenance notice, the
/// numbered fallback files, the content server (ranged) and the device service, with switchable faults.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>
    /// First path segments that the fallback and content routes accept. The comparison is
    /// case-sensitive, so "/test/..." gets a 404.
    /// </summary>
    private static readonly string[] Releases = ["TEST", "INNER", "RELEASE"];

    private readonly WebApplication m_app;

    private readonly ContentEndpoint m_content;

    /// <summary>
    /// Private because a host must wrap an application that is already listening; before that
    /// BaseUrl is not known.
    /// </summary>
    private DevServerHost(WebApplication app, string baseUrl, Faults faults, ContentEndpoint content, IReadOnlyCollection<string> devices)
    {
        DeviceRequests = devices;
        m_app = app;
        BaseUrl = baseUrl;
        Faults = faults;
        m_content = content;
    }

    /// <summary>"http://127.0.0.1:{port}", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public Faults Faults { get; }

    /// <summary>Every device query as "{project} {body}", in arrival order.</summary>
    public IReadOnlyCollection<string> DeviceRequests { get; }

    /// <summary>Every content request as "{path} {Range header}", in arrival order.</summary>
    public IReadOnlyCollection<string> ContentRequests => m_content.Requests;

    public static async Task<DevServerHost> StartAsync(DevServerOptions options, DevServerSettings settings)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        WebApplication app = builder.Build();
        Faults faults = options.Faults;
        // ApplicationStopping is cancelled as shutdown begins, which gives content replies a
        // signal to end on.
        var content = new ContentEndpoint(options.ContentFolder, faults, app.Lifetime.ApplicationStopping);
        // The handlers below capture this variable, not its value, so they see the address
        // assigned after the start. Passing a copy to them here would leave "{server}" without the
        // real address.
        string server = "";
        // Requests run in parallel, hence a concurrent queue. The host exposes this same object,
        // so DeviceRequests keeps growing while the server runs.
        var devices = new System.Collections.Concurrent.ConcurrentQueue<string>();

        app.Use(async (context, next) =>
        {
            // Control and helper paths under /_dev skip the delay, so a large delay can still be
            // switched off promptly. RequestAborted ends the wait when the client disconnects.
            if (faults.DelayMs > 0 && !context.Request.Path.StartsWithSegments("/_dev"))
                await Task.Delay(faults.DelayMs, context.RequestAborted);
            await next(context);
        });
        app.MapGet("/api/version/info", (HttpContext context) => faults.VersionDown
            ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable)
            : Results.Text(settings.VersionReply(server), "application/json"));
        app.MapGet("/api/maintain_data", () => Results.Text(settings.MaintainReply(server), "application/json"));
        app.MapPost("/api/devices/{project}", async (HttpContext context, string project) =>
        {
            using var body = new StreamReader(context.Request.Body);
            // The entry is added once the whole body has been read and before the reply is sent,
            // so a client that has its answer can rely on the query being listed.
            devices.Enqueue($"{project} {await body.ReadToEndAsync(context.RequestAborted)}");
            return Results.Text(settings.DevicesReply(server), "application/json");
        });
        // The "or" belongs to the folder pattern, so the release and the fallback text are
        // required for both folder names. This route is more specific than the content route below
        // and wins for a path such as /TEST/WebUrl/Web3.txt.
        app.MapGet("/{release}/{folder}/Web{number:int}.txt", (string release, string folder, int number) =>
            Releases.Contains(release) && folder is "WebUrl" or "WebUrl_1_12" && settings.Fallback(number, server) is { } text
                ? Results.Text(text, "text/plain")
                : Results.NotFound());
        app.MapGet("/{release}/{version}/{platform}/{**path}", async (HttpContext context, string release, string path) =>
        {
            if (Releases.Contains(release))
                await content.ServeAsync(context, path);
            else
                context.Response.StatusCode = StatusCodes.Status404NotFound;
        });
        app.MapGet("/_dev/faults", (HttpContext context) => Control(context, faults));
        // The cast selects the overload that writes the handler's returned result as the response;
        // the RequestDelegate overload would ignore a returned value.
        app.Map("/_dev/echo", (Delegate)DevEndpoints.EchoAsync);
        app.Map("/_dev/status/{code:int}", (HttpContext context, int code) => DevEndpoints.Status(context, code));
        app.MapGet("/_dev/image", (Delegate)DevEndpoints.Image);

        await app.StartAsync();
        // With port 0 the system picks the port during the start, so the address can be read only
        // now.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return new DevServerHost(app, server, faults, content, devices);
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }

    /// <summary>
    /// Applies each query pair as a switch and replies with the resulting state; without a query it
    /// just reports. Pairs are applied one at a time, so those handled before a rejected one stay
    /// in force. "reset" with a value other than "true" falls through to Set, which does not know
    /// the name, and gives a 400.
    /// </summary>
    private static IResult Control(HttpContext context, Faults faults)
    {
        if (context.Connection.RemoteIpAddress is not { } peer || !IPAddress.IsLoopback(peer))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        foreach (var (name, value) in context.Request.Query)
        {
            if (name == "reset" && value == "true")
                faults.Reset();
            else if (!faults.Set(name, value.ToString()))
                return Results.BadRequest(new JsonObject { ["error"] = $"unknown switch or value: {name}={value}" }.ToJsonString());
        }
        return Results.Text(faults.Describe().ToJsonString(), "application/json");
    }
}
