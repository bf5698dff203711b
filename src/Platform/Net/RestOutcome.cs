namespace Lumo.Platform.Net;

/// <summary>How one REST request ended: an error, a response, or both (an error status, an unreadable body).</summary>
internal readonly record struct RestOutcome<TBody>(RestError? Error, RestResponse? Response, TBody? Body)
{
    public static RestOutcome<TBody> Failed(RestError error) => new(error, null, default);
}
