/*
 * Hosts a Kestrel application on loopback that gives fixed answers and records what it was asked.
 * StartAsync builds it, makes Answer its handler, starts it and then reads back the address. Tests
 * send requests to BaseUrl, look at Requests, and dispose the server at the end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumo.Module.Tests.services;

/// <summary>
/// A JSON REST service on 127.0.0.1 at a free port: "/item" answers one record, "/items" an array, "/missing"
/// 404 with "nf", "/boom" 500 with no text, "/text" a body that is not JSON, anything else 204. Every request is recorded.
/// </summary>
internal sealed class RestTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RestTestServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>
    /// Empty until StartAsync has started the server, because the port is not known earlier.
    /// </summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>
    /// A concurrent queue, since requests are handled on other threads than the one the test reads
    /// from.
    /// </summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    public static async Task<RestTestServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so servers running side by side do not
        // collide.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var server = new RestTestServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        // The trailing slash is cut so that a path such as "/item" can be appended directly.
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string UnreachableAddress()
    {
        // Listening on port 0 yields a free port number; once the listener is stopped, a
        // connection there finds nobody.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }

    public async ValueTask DisposeAsync()
    {
        // Gives open requests at most two seconds, so a hanging one cannot block the end of a
        // test.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private async Task Answer(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        // Recorded before the answer is written, so a client that has its answer finds its request
        // here. The query is recorded too but does not choose the answer: "/item?x=1" still gets
        // the record.
        Requests.Enqueue(new Received(
            context.Request.Method,
            context.Request.Path + context.Request.QueryString,
            context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            body));
        (int status, string? text) = context.Request.Path.Value switch
        {
            "/item" => (200, """{"name":"a","count":2}"""),
            "/items" => (200, """[{"name":"a","count":1},{"name":"b","count":2}]"""),
            "/missing" => (404, "nf"),
            "/boom" => (500, null),
            "/text" => (200, "not json"),
            _ => (204, null),
        };
        context.Response.StatusCode = status;
        // A null text writes no body at all, which status 204 requires.
        if (text is not null)
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(text);
        }
    }

    internal sealed record Received(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body);
}
