namespace Lumo.Platform.Net;

/// <summary>A response as it came: status, body bytes and text, headers.</summary>
public sealed class RestResponse
{
    internal RestResponse(RestRequest request, long statusCode, byte[] data, string text, IReadOnlyDictionary<string, string> headers)
    {
        Request = request;
        StatusCode = statusCode;
        Data = data;
        Text = text;
        Headers = headers;
    }

    public RestRequest Request { get; }

    public long StatusCode { get; }

    public byte[] Data { get; }

    public string Text { get; }

    /// <summary>Response and content headers; several values of one header are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }
}
