using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace DevServer;

/// <summary>
/// Replies for testing HTTP clients, under "/_dev", from loopback only: an echo of what was sent (a multipart form
/// part by part, as ASP.NET Core's multipart reader reads it), a chosen status with a chosen reason phrase, and a
/// small PNG with a chosen status that honours If-None-Match.
/// </summary>
public static class DevEndpoints
{
    /// <summary>The ETag of <see cref="Png"/>.</summary>
    public const string ImageETag = "\"dev-image-1\"";

    /// <summary>A 2 x 2 opaque red PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGP4z8DwH4QZYAwAR8oH+WdZbrcAAAAASUVORK5CYII=");

    /// <summary>
    /// {"method", "contentType", "body"} for a plain body, or {"method", "parts": [{"name", "fileName", "contentType",
    /// "value" (fields) or "length" (files)}]} for a multipart form.
    /// </summary>
    public static async Task<IResult> EchoAsync(HttpContext context)
    {
        if (!IsLoopback(context))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        HttpRequest request = context.Request;
        var reply = new JsonObject { ["method"] = request.Method, ["contentType"] = request.ContentType };
        string? boundary = request.ContentType is { } type && MediaTypeHeaderValue.TryParse(type, out var media)
            ? HeaderUtilities.RemoveQuotes(media.Boundary).Value
            : null;
        if (string.IsNullOrEmpty(boundary))
        {
            using var reader = new StreamReader(request.Body);
            reply["body"] = await reader.ReadToEndAsync(context.RequestAborted);
            return Results.Text(reply.ToJsonString(), "application/json");
        }
        var parts = new JsonArray();
        var multipart = new MultipartReader(boundary, request.Body);
        while (await multipart.ReadNextSectionAsync(context.RequestAborted) is { } section)
        {
            ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition);
            using var buffer = new MemoryStream();
            await section.Body.CopyToAsync(buffer, context.RequestAborted);
            var part = new JsonObject
            {
                ["name"] = HeaderUtilities.RemoveQuotes(disposition?.Name ?? "").Value,
                ["fileName"] = disposition?.FileName.HasValue == true ? HeaderUtilities.RemoveQuotes(disposition.FileName).Value : null,
                ["contentType"] = section.ContentType,
            };
            if (part["fileName"] is null)
                part["value"] = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
            else
                part["length"] = buffer.Length;
            parts.Add(part);
        }
        reply["parts"] = parts;
        return Results.Text(reply.ToJsonString(), "application/json");
    }

    /// <summary>The status <paramref name="code"/> with the reason phrase of "?reason=" (when given) and a short text body.</summary>
    public static void Status(HttpContext context, int code)
    {
        if (!IsLoopback(context))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        context.Response.StatusCode = code;
        if (context.Request.Query["reason"].ToString() is { Length: > 0 } reason)
            context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = reason;
    }

    /// <summary>The PNG with the status of "?status=" (200 by default); 304 when the client already holds it.</summary>
    public static IResult Image(HttpContext context)
    {
        if (!IsLoopback(context))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        context.Response.Headers.ETag = ImageETag;
        if (context.Request.Headers.IfNoneMatch.ToString() == ImageETag)
            return Results.StatusCode(StatusCodes.Status304NotModified);
        int status = int.TryParse(context.Request.Query["status"], out int asked) ? asked : 200;
        context.Response.StatusCode = status;
        return Results.Bytes(Png, "image/png");
    }

    private static bool IsLoopback(HttpContext context) => context.Connection.RemoteIpAddress is { } peer && IPAddress.IsLoopback(peer);
}
