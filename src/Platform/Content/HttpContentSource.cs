/*
 * Fetches files over HTTP from below one base address, either whole into an array under a byte cap
 * or streamed into a caller's target. Both reads take the same path: Resolve checks the relative
 * path, SendAsync waits for the headers, EnsureSuccess turns down error statuses, and
 * CopyBodyAsync moves the body. Timeouts, connection failures and error statuses surface as
 * ContentException, while cancellation by the caller stays an OperationCanceledException. Requests
 * share one client, which lives until Dispose.
 */
using System.Net;

namespace Lumo.Platform.Content;

internal sealed class HttpContentSource : IContentSource
{
    private readonly Uri _base;
    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;

    public HttpContentSource(Uri baseAddress, TimeSpan timeout)
    {
        // Relative resolution replaces whatever follows the last slash: from a base path /content,
        // a.json would become /a.json, and only /content/ gives /content/a.json.
        _base = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),

            // A body given up at its cap is not read on to keep the connection: the server may never end it.
            MaxResponseDrainSize = 0,
        };

        // Timeouts are applied per request and per read below, so that a long download is not cut by a total limit.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Only builds the text, without the path check that Resolve makes before a request.
    /// </summary>
    public string AddressOf(string relativePath) => new Uri(_base, relativePath).AbsoluteUri;

    public async Task<byte[]?> ReadAllAsync(string relativePath, bool optional, int maxBytes, CancellationToken cancellation)
    {
        Uri uri = Resolve(relativePath);
        using HttpResponseMessage response = await SendAsync(uri, cancellation).ConfigureAwait(false);
        if (optional && response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }

        EnsureSuccess(response, uri);
        // A response without a length compares as false here and is held to the cap while its body
        // is copied.
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            throw IContentSource.TooLarge(uri.AbsoluteUri, maxBytes, 0);
        }

        // The buffer adds one byte to this hint, so the last read, which finds the end, needs no
        // resize when the length was right and within the buffer's own limit.
        var buffer = new GrowingBuffer(response.Content.Headers.ContentLength is long length ? Math.Min(length, maxBytes) : null);
        await CopyBodyAsync(response, uri, buffer, maxBytes, cancellation).ConfigureAwait(false);
        return buffer.ToArray();
    }

    public async Task ReadToAsync(string relativePath, IReceiveTarget target, CancellationToken cancellation)
    {
        Uri uri = Resolve(relativePath);
        using HttpResponseMessage response = await SendAsync(uri, cancellation).ConfigureAwait(false);
        EnsureSuccess(response, uri);
        await CopyBodyAsync(response, uri, target, maxBytes: null, cancellation).ConfigureAwait(false);
    }

    public void Dispose() => _client.Dispose();

    private static void EnsureSuccess(HttpResponseMessage response, Uri uri)
    {
        if (!response.IsSuccessStatusCode)
        {
            throw new ContentException($"content server answered {(int)response.StatusCode} ({response.ReasonPhrase}) for {uri.AbsoluteUri}");
        }
    }

    private Uri Resolve(string relativePath)
    {
        IContentSource.CheckPath(relativePath);
        return new Uri(_base, relativePath);
    }

    /// <summary>
    /// Returns once the headers are in, so this timeout does not cover the body. The caller owns
    /// the response and must dispose it.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(Uri uri, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(_timeout);
        try
        {
            return await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new ContentException($"content server did not answer within {_timeout.TotalSeconds:0.#} s for {uri.AbsoluteUri}");
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"cannot reach the content server for {uri.AbsoluteUri}", e);
        }
    }

    /// <param name="maxBytes">With a cap, no read asks for more than one byte past it, so an endless body costs no more than that.</param>
    private async Task CopyBodyAsync(HttpResponseMessage response, Uri uri, IReceiveTarget target, int? maxBytes, CancellationToken cancellation)
    {
        long received = 0;
        long? expected = response.Content.Headers.ContentLength;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        try
        {
            using Stream body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            while (true)
            {
                Memory<byte> space = await target.SpaceAsync(cancellation).ConfigureAwait(false);
                if (maxBytes is int cap)
                {
                    // With a cap of 100 and 100 bytes received, one byte is still asked for: a
                    // read of 0 then proves the body ended at the cap, a read of 1 proves it too
                    // large. The space never shrinks to nothing, which would look like the end,
                    // and the long arithmetic keeps a cap of int.MaxValue from overflowing.
                    space = space[..(int)Math.Min(space.Length, cap + 1L - received)];
                }

                // A server that stops sending without closing must not hang the download for ever; each read restarts the clock.
                idle.CancelAfter(_timeout);
                int read = await body.ReadAsync(space, idle.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                received += read;
                // False when there is no cap. Checked before FilledAsync, so the target never
                // counts the byte past the cap.
                if (received > maxBytes)
                {
                    throw IContentSource.TooLarge(uri.AbsoluteUri, maxBytes.Value, received);
                }

                await target.FilledAsync(read, cancellation).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new ContentException($"download from {uri.AbsoluteUri} stalled after {received} bytes (nothing for {_timeout.TotalSeconds:0.#} s)");
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw new ContentException($"download from {uri.AbsoluteUri} was cut off after {received} bytes", e);
        }

        // A body can end early without an exception. Decompression is off, so both numbers count
        // the bytes as sent; without an announced length there is nothing to compare.
        if (expected is long length && received != length)
        {
            throw new ContentException($"download from {uri.AbsoluteUri} was cut off after {received} of {length} bytes");
        }
    }
}
