using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Lumo.Platform.Content;

/// <summary>
/// A small HTTP server on 127.0.0.1 that serves a content folder (catalog, digest, signature, packages) by GET,
/// so that a program can use built content with the same HTTP path as a remote content server. It serves what
/// lies in the folder and nothing a link there points to elsewhere.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const string ContentType = "application/octet-stream";
    private static readonly TimeSpan s_stopTimeout = TimeSpan.FromSeconds(5);

    private readonly WebApplication _app;

    private ContentServer(WebApplication app)
    {
        _app = app;
        BaseAddress = string.Empty;
    }

    /// <summary>The server's base address, ending in "/".</summary>
    public string BaseAddress { get; private set; }

    /// <summary>
    /// Answers a request in place of the folder when it returns true; for tests that need a server that
    /// fails in a given way (an error status, a connection cut mid-body). It may write to the body synchronously.
    /// </summary>
    internal Func<HttpContext, string, bool>? Intercept { get; set; }

    /// <summary>Starts serving <paramref name="folder"/> on a free loopback port.</summary>
    public static ContentServer Start(string folder)
    {
        string root = Path.GetFullPath(folder);
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0);
            kestrel.AllowSynchronousIO = true;
            kestrel.Limits.MaxResponseBufferSize = 1024 * 1024;
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedServerLifetime>();
        WebApplication app = builder.Build();
        var server = new ContentServer(app);
        app.Use(server.Screen);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ServedFolder(root),

            // Every file goes out as bytes, whatever its name: the client reads each by what the catalog says it is.
            ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>()),
            ServeUnknownFileTypes = true,
            DefaultContentType = ContentType,
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.StartAsync().GetAwaiter().GetResult();
        server.BaseAddress = app.Urls.First().TrimEnd('/') + "/";
        _ = Task.Run(() => AnswerFirstRequestAsync(new Uri(server.BaseAddress).Port));
        return server;
    }

    public void Dispose()
    {
        using var stopping = new CancellationTokenSource(s_stopTimeout);
        _app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The first request a server answers pays for setting up its way through the server, some tens of milliseconds.
    /// One request of its own, made as it starts and its answer let go, pays that while the first client is still
    /// setting up its own side, instead of after it. It names no file, so it reads nothing from the folder.
    /// </summary>
    private static async Task AnswerFirstRequestAsync(int port)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port).ConfigureAwait(false);
            NetworkStream stream = client.GetStream();
            await stream.WriteAsync("HEAD / HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
            byte[] answer = new byte[1024];
            while (await stream.ReadAsync(answer).ConfigureAwait(false) > 0)
            {
                // Read to the end, so that the server has written its whole answer before the connection goes.
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            // A server stopped at once: nobody waits for its first answer.
        }
    }

    /// <summary>Lets only GET and HEAD of a plain relative path reach the folder.</summary>
    private Task Screen(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value?.TrimStart('/') ?? string.Empty;
        if (Intercept?.Invoke(context, path) == true)
        {
            return Task.CompletedTask;
        }

        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        }

        if (!ContentPaths.IsSafeRelative(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        context.Features.Set<IHttpResponseBodyFeature>(new DirectFileBody(context.Features.GetRequiredFeature<IHttpResponseBodyFeature>()));
        return next(context);
    }
}
