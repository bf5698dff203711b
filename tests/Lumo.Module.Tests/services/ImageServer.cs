/*
 * Gives image-loading tests a real HTTP endpoint whose timing they control. StartAsync builds and
 * starts the web application, and from then on Answer handles each request, records it in the
 * counters and writes the same small PNG unless the path asks for 404. Requests run concurrently,
 * so the counters are changed only through atomic operations or a concurrent dictionary. Open is
 * one-way: once the gate is set, later held requests pass straight through.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Lumo.Module.Tests.services;

/// <summary>
/// An HTTP server of PNG images on 127.0.0.1 at a free port. Paths under "/slow/" answer after a short delay,
/// paths under "/held/" only once <see cref="Open"/> is called, "/missing.png" with 404; it counts the requests
/// of each path and the most it served at once.
/// </summary>
internal sealed class ImageServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Continuations run asynchronously so that the released requests do not execute inside the
    /// caller's Open call.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _running;
    private int _mostRunning;

    private ImageServer(WebApplication app)
    {
        _app = app;
    }

    public static byte[] Png { get; } = EncodePng(3, 2);

    public string BaseUrl { get; private set; } = string.Empty;

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public int MostRunning => Volatile.Read(ref _mostRunning);

    public static async Task<ImageServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var server = new ImageServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address can be read only after the server has
        // started.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    /// <summary>Lets the held requests answer.</summary>
    public void Open() => _gate.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        // Held requests would otherwise keep the shutdown waiting until the two-second limit
        // cancels it.
        Open();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value!;
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        // A request counts as running while it is delayed or held, so waiting requests raise the
        // maximum too.
        int now = Interlocked.Increment(ref _running);
        int seen;
        // Raises the maximum without a lock. With now = 3 and a stored 2, the exchange succeeds
        // and the loop ends; if another request stored 4 meanwhile, the exchange fails, the value
        // is read again and 4 < 3 ends the loop.
        while ((seen = Volatile.Read(ref _mostRunning)) < now && Interlocked.CompareExchange(ref _mostRunning, now, seen) != seen)
        {
        }

        try
        {
            if (path.StartsWith("/slow/", StringComparison.Ordinal))
            {
                await Task.Delay(150);
            }
            else if (path.StartsWith("/held/", StringComparison.Ordinal))
            {
                // The empty continuation completes normally even when the client aborts, so a
                // cancelled wait does not surface as an exception here.
                await _gate.Task.WaitAsync(context.RequestAborted).ContinueWith(_ => { });
            }

            if (path == "/missing.png")
            {
                context.Response.StatusCode = 404;
                return;
            }

            // A client that disconnects during the write is expected, so that failure is swallowed
            // in the same way.
            await context.Response.Body.WriteAsync(Png, context.RequestAborted).AsTask().ContinueWith(_ => { });
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private static byte[] EncodePng(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.SeaGreen);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
