namespace Lumo.Platform.Net;

/// <summary>What to send: address, headers, query parameters and (for POST) a body; read when the request is sent.</summary>
public sealed class RestRequest
{
    public RestRequest(string url)
    {
        Url = url;
    }

    /// <summary>Prefix of the address; the address is this followed directly by <see cref="Url"/>, no separator added.</summary>
    public string? BaseUrl { get; set; }

    public string Url { get; set; }

    /// <summary>Request headers; copied when the request is sent, never changed. A "Content-Type" entry replaces "application/json".</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; set; }

    /// <summary>Query parameters, appended in order as key=value with both sides form-encoded.</summary>
    public IReadOnlyDictionary<string, string>? Query { get; set; }

    /// <summary>The POST body, written as compact JSON text in UTF-8 (null is written as null).</summary>
    public object? Body { get; set; }

    /// <summary>Writes each response (method, address, status) and each failure (as an error line) to the engine log.</summary>
    public bool EnableDebug { get; set; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The address as sent: base URL, URL, then the query after "?" (or "&amp;" when the address already holds a "?").</summary>
    public string Address => RestAddress.Build((BaseUrl ?? string.Empty) + Url, Query);

    /// <summary>The address without its query or fragment, for log lines.</summary>
    public string LoggedAddress => RestAddress.WithoutQuery(Address);
}
