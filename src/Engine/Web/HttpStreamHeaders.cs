using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>
/// What the headers of a stream response say: the status, any response or content header by name, and the two
/// headers a ranged download needs parsed (Content-Range and Content-Length).
/// </summary>
public sealed class HttpStreamHeaders
{
    private readonly Dictionary<string, string> m_values;

    private HttpStreamHeaders(int statusCode, string reasonPhrase, Dictionary<string, string> values,
        long? rangeFrom, long? rangeLength, long? contentLength)
    {
        StatusCode = statusCode;
        ReasonPhrase = reasonPhrase;
        m_values = values;
        ContentRangeFrom = rangeFrom;
        ContentRangeLength = rangeLength;
        ContentLength = contentLength;
    }

    public int StatusCode { get; }

    public string ReasonPhrase { get; }

    /// <summary>2xx, or 304 (not modified), as HTTP counts success.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

    /// <summary>Whether the response carried a Content-Range header.</summary>
    public bool HasContentRange => m_values.ContainsKey("Content-Range");

    /// <summary>The first byte position of the Content-Range, or null when it gives only the complete length ("bytes */N").</summary>
    public long? ContentRangeFrom { get; }

    /// <summary>The complete length of the Content-Range, or null when it is unknown ("bytes 0-9/*").</summary>
    public long? ContentRangeLength { get; }

    /// <summary>The Content-Length of this response's body, or null when it did not say.</summary>
    public long? ContentLength { get; }

    /// <summary>A header's value by name (any case; repeated headers joined with ", "), or null.</summary>
    public string? Get(string name) => m_values.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, string> All => m_values;

    internal static HttpStreamHeaders From(HttpResponseMessage response)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(values, response.Headers);
        Add(values, response.Content.Headers);
        ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
        return new HttpStreamHeaders((int)response.StatusCode, response.ReasonPhrase ?? "", values,
            range?.From, range?.Length, response.Content.Headers.ContentLength);
    }

    private static void Add(Dictionary<string, string> values, HttpHeaders headers)
    {
        foreach (var header in headers.NonValidated)
            values[header.Key] = string.Join(", ", header.Value);
    }
}
