using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Newtonsoft.Json;

namespace Lumo.Platform.Net;

/// <summary>
/// JSON over HTTP. Each request runs off the main thread and completes exactly once, on the main thread, with
/// either an error or a response and its typed body. Nothing is retried.
/// </summary>
public sealed class RestClient : IDisposable
{
    private const string JsonContentType = "application/json";

    private static readonly SearchValues<char> s_lineBreaks = SearchValues.Create("\r\n\0");

    private readonly HttpClient _http;

    public RestClient()
    {
        _http = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // Each request carries its own time-out.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>GET; the body is read as one <typeparamref name="T"/>.</summary>
    public void Get<T>(RestRequest request, Action<RestError?, RestResponse?, T?>? callback) =>
        Send(HttpMethod.Get, request, readBody: true, callback);

    /// <summary>GET; the body is read as an array of <typeparamref name="T"/>.</summary>
    public void GetArray<T>(RestRequest request, Action<RestError?, RestResponse?, T[]?>? callback) =>
        Send(HttpMethod.Get, request, readBody: true, callback);

    /// <summary>POST with the JSON of <see cref="RestRequest.Body"/>; the body is read as one <typeparamref name="T"/>.</summary>
    public void Post<T>(RestRequest request, Action<RestError?, RestResponse?, T?>? callback) =>
        Send(HttpMethod.Post, request, readBody: true, callback);

    /// <summary>POST with the JSON of <see cref="RestRequest.Body"/>; the body is read as an array of <typeparamref name="T"/>.</summary>
    public void PostArray<T>(RestRequest request, Action<RestError?, RestResponse?, T[]?>? callback) =>
        Send(HttpMethod.Post, request, readBody: true, callback);

    public void Delete(RestRequest request, Action<RestError?, RestResponse?>? callback) =>
        Send<object>(HttpMethod.Delete, request, readBody: false, callback is null ? null : (error, response, _) => callback(error, response));

    public void Dispose() => _http.Dispose();

    private void Send<TBody>(HttpMethod method, RestRequest request, bool readBody, Action<RestError?, RestResponse?, TBody?>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);

        // Everything the request needs is taken now, so later changes to the caller's objects cannot reach it.
        string address = request.Address;
        var headers = new List<KeyValuePair<string, string>>(request.Headers ?? new Dictionary<string, string>());
        byte[]? body = method == HttpMethod.Post ? Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(request.Body)) : null;
        TimeSpan timeout = request.Timeout;
        bool debug = request.EnableDebug;
        var completion = new MainThreadPoster();

        _ = Task.Run(async () =>
        {
            RestOutcome<TBody> outcome;
            try
            {
                outcome = await Exchange<TBody>(method, request, address, headers, body, timeout, readBody).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever else the transport throws still ends the request once, as a failure to send it.
                outcome = RestOutcome<TBody>.Failed(new RestError(request, 0, null, false, true, e.GetType().Name + ": " + e.Message));
            }

            completion.Post(() =>
            {
                if (debug)
                {
                    WriteLog(method, address, outcome);
                }

                callback?.Invoke(outcome.Error, outcome.Response, outcome.Body);
            });
        });
    }

    private async Task<RestOutcome<TBody>> Exchange<TBody>(
        HttpMethod method,
        RestRequest request,
        string address,
        List<KeyValuePair<string, string>> headers,
        byte[]? body,
        TimeSpan timeout,
        bool readBody)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return RestOutcome<TBody>.Failed(new RestError(request, 0, null, false, true, "not an http or https address"));
        }

        using var message = new HttpRequestMessage(method, uri);
        message.Content = new ByteArrayContent(body ?? []);
        string contentType = JsonContentType;
        foreach (KeyValuePair<string, string> header in headers)
        {
            // Sent unchecked, a line break would end the header and let the rest of the value write headers of its own.
            if (header.Key.AsSpan().IndexOfAny(s_lineBreaks) >= 0 || header.Value.AsSpan().IndexOfAny(s_lineBreaks) >= 0)
            {
                return RestOutcome<TBody>.Failed(new RestError(request, 0, null, false, true, $"header '{header.Key.ReplaceLineEndings(" ")}' holds a line break"));
            }

            if (string.Equals(header.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = header.Value;
            }
            else if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value)
                && !message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                return RestOutcome<TBody>.Failed(new RestError(request, 0, null, false, true, $"header '{header.Key}' cannot be sent"));
            }
        }

        message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var cancel = new CancellationTokenSource(timeout);
        RestResponse response;
        try
        {
            using HttpResponseMessage answer = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            byte[] data = await answer.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            response = new RestResponse(request, (long)answer.StatusCode, data, DecodeText(data, answer.Content.Headers.ContentType), HeadersOf(answer));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return RestOutcome<TBody>.Failed(new RestError(request, 0, null, false, true, $"no answer within {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            return RestOutcome<TBody>.Failed(new RestError(request, 0, null, false, true, e.Message));
        }

        if (response.StatusCode >= 400)
        {
            return new RestOutcome<TBody>(new RestError(request, response.StatusCode, response.Text, true, false, $"status {response.StatusCode}"), response, default);
        }

        if (!readBody)
        {
            return new RestOutcome<TBody>(null, response, default);
        }

        try
        {
            return new RestOutcome<TBody>(null, response, JsonConvert.DeserializeObject<TBody>(response.Text));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            var error = new RestError(null, 0, null, false, false, $"the response body cannot be read as {typeof(TBody).Name}: {e.Message}");
            return new RestOutcome<TBody>(error, response, default);
        }
    }

    private static void WriteLog<TBody>(HttpMethod method, string address, RestOutcome<TBody> outcome)
    {
        string line = $"REST {method} {RestAddress.WithoutQuery(address)}";
        RestError? error = outcome.Error;
        if (error is null)
        {
            EngineLog.Log($"{line} {outcome.Response!.StatusCode}");
        }
        else if (error.IsHttpError)
        {
            EngineLog.Error($"{line} failed with status {error.StatusCode}");
        }
        else if (error.IsNetworkError)
        {
            EngineLog.Error($"{line} failed: {error.Message}");
        }
        else
        {
            // The reader's message may quote parts of the body, which stays out of the log.
            EngineLog.Error($"{line} {outcome.Response!.StatusCode}: the response body cannot be read as {typeof(TBody).Name}");
        }
    }

    private static string DecodeText(byte[] data, MediaTypeHeaderValue? contentType)
    {
        Encoding encoding = Encoding.UTF8;
        if (contentType?.CharSet is { Length: > 0 } charSet)
        {
            try
            {
                encoding = Encoding.GetEncoding(charSet.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, which every JSON text is meant to be.
            }
        }

        ReadOnlySpan<byte> span = data;
        if (encoding.CodePage == Encoding.UTF8.CodePage && span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return encoding.GetString(span);
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in answer.Headers.Concat(answer.Content.Headers))
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }
}
