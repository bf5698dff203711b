using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace Lumo.TestSupport;

/// <summary>
/// A <see cref="LoopbackHttpServer"/> of PNG images. Paths under "/slow/" answer after a short delay, paths under
/// "/held/" only once <see cref="Open"/> is called; "/missing.png" answers 404, "/text.png" a text that is no image,
/// "/truncated.png" the first bytes of the image; any other path <see cref="Png"/>. It counts the requests of each
/// path and the most it served at once.
/// </summary>
public sealed class ImageServer : IAsyncDisposable
{
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackHttpServer _server = null!;
    private int _running;
    private int _mostRunning;

    private ImageServer()
    {
    }

    /// <summary>The image served: 3x2 pixels.</summary>
    public static byte[] Png { get; } = TestMedia.Png(3, 2, (_, _) => SKColors.SeaGreen);

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => _server.BaseUrl;

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public int MostRunning => Volatile.Read(ref _mostRunning);

    public static async Task<ImageServer> StartAsync()
    {
        var images = new ImageServer();
        images._server = await LoopbackHttpServer.StartAsync(images.Answer);
        return images;
    }

    /// <summary>Lets the held requests answer.</summary>
    public void Open() => _gate.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        Open();
        await _server.DisposeAsync();
    }

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value!;
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        int now = Interlocked.Increment(ref _running);
        int seen;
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
                // A held request the client gave up on ends quietly; it was counted already.
                await _gate.Task.WaitAsync(context.RequestAborted).ContinueWith(_ => { });
            }

            switch (path)
            {
                case "/missing.png":
                    context.Response.StatusCode = 404;
                    break;
                case "/text.png":
                    await context.Response.WriteAsync("not an image");
                    break;
                case "/truncated.png":
                    await context.Response.Body.WriteAsync(Png.AsMemory(0, 40));
                    break;
                default:
                    await context.Response.Body.WriteAsync(Png, context.RequestAborted).AsTask().ContinueWith(_ => { });
                    break;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }
}
