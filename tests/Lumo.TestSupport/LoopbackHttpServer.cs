/*
 * Runs Kestrel inside the test process so that client code can be tested over real sockets.
 * StartAsync installs a single middleware that buffers the body, queues a RecordedRequest and then
 * awaits the test's handler. The server object is built last, because its base URL holds a port
 * known only once the app listens.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumo.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, started and stopped by the test: it records every request,
/// then lets the test's handler answer it.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackHttpServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Handlers can run in parallel, hence the concurrent queue; its order is that in which bodies
    /// were fully read.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public static async Task<LoopbackHttpServer> StartAsync(Func<HttpContext, Task> handler)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        // Captured by the middleware below and assigned after the start; callers learn the address
        // only from the returned server.
        LoopbackHttpServer? server = null;
        app.Run(async context =>
        {
            // This reads the request stream to its end, so a handler needing the body must take it
            // from the recorded request.
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // Queued before the handler runs, so a request is recorded even if its handler throws
            // or never finishes.
            server!.Requests.Enqueue(new RecordedRequest(
                context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body.ToArray()));
            await handler(context);
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackHttpServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>An address on loopback where nothing listens, so connecting is refused.</summary>
    public static string ClosedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async ValueTask DisposeAsync()
    {
        // Bounds the graceful stop to two seconds, so a request still waiting in its handler
        // cannot stall the test's cleanup for longer.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
