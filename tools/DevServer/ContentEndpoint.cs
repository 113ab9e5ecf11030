using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// Serves the files of a content server folder as HTTP says for a single range: 200 with the whole file, 206 with
/// a Content-Range for "bytes=N-" or "bytes=N-M", 416 with "bytes */length" for a range past the end; a malformed
/// range is ignored. The faults bend these replies on request.
/// </summary>
public sealed class ContentEndpoint(string root, Faults faults, CancellationToken stopping)
{
    private const int ChunkSize = 128 * 1024;
    private static readonly TimeSpan CutGrace = TimeSpan.FromMilliseconds(250);

    private readonly string m_root = Path.GetFullPath(root);

    /// <summary>Every content request as "{path} {Range header}", in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public async Task ServeAsync(HttpContext context, string relativePath)
    {
        HttpResponse response = context.Response;
        Requests.Enqueue($"{context.Request.Path} {context.Request.Headers.Range}");
        if (faults.NextRequestFails())
        {
            response.StatusCode = faults.FailStatus;
            return;
        }
        if (Resolve(relativePath) is not { } file)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        long length = new FileInfo(file).Length;
        var (status, from, to) = Range(context.Request.Headers.Range.ToString(), length);
        response.StatusCode = status;
        response.Headers.AcceptRanges = "bytes";
        if (status == StatusCodes.Status416RangeNotSatisfiable)
        {
            response.Headers.ContentRange = $"bytes */{length}";
            response.ContentLength = 0;
            return;
        }
        long count = to - from + 1;
        if (status == StatusCodes.Status206PartialContent)
            response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
        response.ContentLength = count;
        response.ContentType = "application/octet-stream";
        if (faults.Stall)
        {
            await response.StartAsync(context.RequestAborted);
            await response.Body.FlushAsync(context.RequestAborted);
            using var stalled = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await Task.Delay(Timeout.Infinite, stalled.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            context.Abort();
            return;
        }
        long cut = faults.CutAfter;
        int rate = faults.BytesPerSecond;
        if (cut < 0 && !faults.WrongBody && rate <= 0)
        {
            await response.SendFileAsync(file, from, count, context.RequestAborted);
            return;
        }
        await WriteBentAsync(context, file, from, cut < 0 ? count : Math.Min(cut, count), faults.WrongBody, rate);
        if (cut >= 0 && cut < count)
        {
            // Aborting resets the connection, and a reset can drop bytes the client has not read yet (on a reused
            // connection often the headers too); a moment's wait lets the cut body arrive before the reset.
            await Task.Delay(CutGrace, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            context.Abort();
        }
    }

    // A limited rate sends a tenth of a second's worth of bytes at a time.
    private static async Task WriteBentAsync(HttpContext context, string file, long from, long count, bool wrong, int bytesPerSecond)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        stream.Position = from;
        var buffer = new byte[bytesPerSecond > 0 ? Math.Clamp(bytesPerSecond / 10, 1, ChunkSize) : ChunkSize];
        while (count > 0)
        {
            if (bytesPerSecond > 0)
                await Task.Delay(TimeSpan.FromSeconds((double)buffer.Length / bytesPerSecond), context.RequestAborted);
            int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), context.RequestAborted);
            if (read == 0)
                break;
            if (wrong)
            {
                for (int i = 0; i < read; i++)
                    buffer[i] ^= 0x5A;
            }
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            count -= read;
        }
    }

    /// <summary>The status and the byte span to send for a "Range" header.</summary>
    private (int Status, long From, long To) Range(string header, long length)
    {
        const string unit = "bytes=";
        if (faults.IgnoreRange || !header.StartsWith(unit, StringComparison.Ordinal) || header.Contains(','))
            return (StatusCodes.Status200OK, 0, length - 1);
        string[] bounds = header[unit.Length..].Split('-');
        if (bounds.Length != 2)
            return (StatusCodes.Status200OK, 0, length - 1);
        bool hasFrom = long.TryParse(bounds[0], NumberStyles.None, CultureInfo.InvariantCulture, out long from);
        bool hasTo = long.TryParse(bounds[1], NumberStyles.None, CultureInfo.InvariantCulture, out long to);
        if (!hasFrom)
        {
            // "bytes=-N": the last N bytes.
            if (!hasTo || bounds[0].Length > 0)
                return (StatusCodes.Status200OK, 0, length - 1);
            if (to == 0)
                return (StatusCodes.Status416RangeNotSatisfiable, 0, 0);
            return (StatusCodes.Status206PartialContent, Math.Max(0, length - to), length - 1);
        }
        if (bounds[1].Length > 0 && (!hasTo || to < from))
            return (StatusCodes.Status200OK, 0, length - 1);
        if (from >= length)
            return (StatusCodes.Status416RangeNotSatisfiable, 0, 0);
        return (StatusCodes.Status206PartialContent, from, hasTo ? Math.Min(to, length - 1) : length - 1);
    }

    /// <summary>The file below the root, or null for a missing file or a path that would leave the root.</summary>
    private string? Resolve(string relativePath)
    {
        if (relativePath.Length == 0 || relativePath.Split('/').Any(segment => segment is "" or "." or ".."))
            return null;
        string full = Path.GetFullPath(Path.Combine(m_root, relativePath));
        if (!full.StartsWith(m_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        var info = new FileInfo(full);
        return info.Exists && info.LinkTarget is null ? full : null;
    }
}
