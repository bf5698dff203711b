namespace Lumo.Platform.Net;

/// <summary>Why a REST request failed.</summary>
public sealed class RestError
{
    internal RestError(RestRequest? request, long statusCode, string? responseText, bool isHttpError, bool isNetworkError, string message)
    {
        Request = request;
        StatusCode = statusCode;
        ResponseText = responseText;
        IsHttpError = isHttpError;
        IsNetworkError = isNetworkError;
        Message = message;
    }

    /// <summary>The failed request; null when the failure came from reading a response body.</summary>
    public RestRequest? Request { get; }

    /// <summary>The HTTP status; 0 when no response came or the body could not be read.</summary>
    public long StatusCode { get; }

    /// <summary>The text of an error response; null when there was none.</summary>
    public string? ResponseText { get; }

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError { get; }

    /// <summary>No answer: connection, transport or time-out failure.</summary>
    public bool IsNetworkError { get; }

    public string Message { get; }

    public override string ToString() => Message;
}
