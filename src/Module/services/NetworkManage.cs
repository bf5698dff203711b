using System.Globalization;
using Lumo.Engine.Diagnostics;
using Lumo.Platform.Net;

/// <summary>
/// The game logic's REST requests against the host's configuration. Every failure reaches the host as action 400
/// with a JSON text before the caller's callback learns of it.
/// </summary>
public sealed class NetworkManage : Singleton<NetworkManage>
{
    private const int RestFailureAction = 400;

    // One connection pool for every request of the process; requests carry their own headers and time-out.
    private static readonly RestClient s_client = new();

    /// <summary>The host's configuration; null until the first -2 message, and replaced whole by each one.</summary>
    public NetworkConfig? config;

    public void Get<T>(string url, Dictionary<string, string>? Params, Action<RestError?, RestResponse?, T?>? callback)
    {
        s_client.Get<T>(Form(url, Params, null), Complete(callback));
    }

    public void GetArray<T>(string url, Dictionary<string, string>? Params, Action<RestError?, RestResponse?, T[]?>? callback)
    {
        s_client.GetArray<T>(Form(url, Params, null), Complete(callback));
    }

    /// <summary>POST with the JSON of <paramref name="Params"/> as the body.</summary>
    public void Post<T>(string url, Dictionary<string, string>? Params, Action<RestError?, RestResponse?, T?>? callback)
    {
        s_client.Post<T>(Form(url, null, Params), Complete(callback));
    }

    /// <summary>POST with <paramref name="valueParams"/> as the query and the JSON of <paramref name="BodyParams"/> as the body.</summary>
    public void Post<T>(
        string url,
        Dictionary<string, string>? valueParams,
        Dictionary<string, string>? BodyParams,
        Action<RestError?, RestResponse?, T?>? callback)
    {
        s_client.Post<T>(Form(url, valueParams, BodyParams), Complete(callback));
    }

    public void PostArray<T>(string url, Dictionary<string, string>? Params, Action<RestError?, RestResponse?, T[]?>? callback)
    {
        s_client.PostArray<T>(Form(url, null, Params), Complete(callback));
    }

    public void Delete(string url, Action<RestError?, RestResponse?>? callback)
    {
        s_client.Delete(Form(url, null, null), (error, response) =>
        {
            if (error is not null)
            {
                processingError(error);
            }

            callback?.Invoke(error, response);
        });
    }

    /// <summary>Reports one failed request to the host as action 400: "code", "body", "isHttpError", "IsNetworkError".</summary>
    public void processingError(RestError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        EngineLog.Log("错误了" + (error.Request?.LoggedAddress ?? string.Empty));
        var report = new Dictionary<string, string?>
        {
            ["code"] = error.StatusCode.ToString(CultureInfo.InvariantCulture),
            ["body"] = error.ResponseText,
            ["isHttpError"] = error.IsHttpError ? "True" : "False",
            ["IsNetworkError"] = error.IsNetworkError ? "True" : "False",
        };
        ClientActionHandler.clientCallback(RestFailureAction, HostJson.Serialize(report));
    }

    private RestRequest Form(string url, Dictionary<string, string>? query, object? body)
    {
        // The host's header dictionary is handed over as it stands; the client copies it per request and adds its
        // content type to the copy, so the configuration is never changed by a request.
        return new RestRequest(url ?? string.Empty)
        {
            BaseUrl = config?.host ?? string.Empty,
            Headers = config?.header,
            Query = query,
            Body = body,
            EnableDebug = true,
        };
    }

    private Action<RestError?, RestResponse?, TBody?> Complete<TBody>(Action<RestError?, RestResponse?, TBody?>? callback)
    {
        return (error, response, body) =>
        {
            if (error is not null)
            {
                processingError(error);
            }

            callback?.Invoke(error, response, body);
        };
    }
}
