using System.Net;
using System.Net.Sockets;
using Lumo.Engine.Diagnostics;

namespace Lumo.Platform.Content;

/// <summary>
/// A small HTTP server on 127.0.0.1 that serves a content folder (catalog, digest, signature, packages) by GET,
/// so that a program can use built content with the same HTTP path as a remote content server.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int ChunkSize = 128 * 1024;

    private readonly HttpListener _listener;
    private readonly string _root;
    private readonly Task _loop;

    private ContentServer(HttpListener listener, string root, string baseAddress)
    {
        _listener = listener;
        _root = root;
        BaseAddress = baseAddress;
        _loop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>The server's base address, ending in "/".</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Answers a request in place of the folder when it returns true; for tests that need a server that
    /// fails in a given way (an error status, a connection cut mid-body).
    /// </summary>
    internal Func<HttpListenerContext, string, bool>? Intercept { get; set; }

    /// <summary>Starts serving <paramref name="folder"/> on a free loopback port.</summary>
    public static ContentServer Start(string folder)
    {
        string root = Path.GetFullPath(folder);
        for (int attempt = 0; ; attempt++)
        {
            string baseAddress = $"http://127.0.0.1:{FreePort()}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(baseAddress);
            try
            {
                listener.Start();
                return new ContentServer(listener, root, baseAddress);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another process took the port between probing and binding: try another.
                listener.Close();
            }
        }
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener; its last exception says only that.
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task AcceptLoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        HttpListenerResponse response = context.Response;
        try
        {
            string path = Uri.UnescapeDataString(context.Request.Url?.AbsolutePath.TrimStart('/') ?? string.Empty);
            if (Intercept?.Invoke(context, path) == true)
            {
                return;
            }

            string file = Path.Combine(_root, path);
            if (context.Request.HttpMethod is not ("GET" or "HEAD"))
            {
                response.StatusCode = 405;
            }
            else if (!ContentPaths.IsSafeRelative(path) || !File.Exists(file))
            {
                response.StatusCode = 404;
            }
            else
            {
                await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
                response.ContentType = "application/octet-stream";
                response.ContentLength64 = stream.Length;
                if (context.Request.HttpMethod == "GET")
                {
                    await stream.CopyToAsync(response.OutputStream, ChunkSize).ConfigureAwait(false);
                }
            }

            response.Close();
        }
        catch (Exception e) when (e is IOException or HttpListenerException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The client went away or the server is stopping; the client sees its own side of it.
            EngineLog.Warning("content server: a request ended early: " + e.Message);
            response.Abort();
        }
    }
}
