using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumo.GrpcTestServers;

/// <summary>
/// The three game services (tarvelle, skarnet and velune GameService) on 127.0.0.1 at a free port, over TLS
/// with the given server certificate and HTTP/2, answering as the script says.
/// </summary>
public sealed class GameTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GameTestServer(WebApplication app, int port, ServerScript script)
    {
        _app = app;
        Port = port;
        Script = script;
    }

    public int Port { get; }

    /// <summary>The loopback address in the form the channel factory takes: host, colon, port.</summary>
    public string Address => "127.0.0.1:" + Port;

    public ServerScript Script { get; }

    /// <param name="chain">The intermediates the server sends after its certificate, if any.</param>
    public static async Task<GameTestServer> StartAsync(X509Certificate2 certificate, ServerScript? script = null, X509Certificate2Collection? chain = null)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        script ??= new ServerScript();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            listen.Protocols = HttpProtocols.Http2;
            listen.UseHttps(https =>
            {
                https.ServerCertificate = certificate;
                https.ServerCertificateChain = chain;
            });
        }));
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(script);

        WebApplication app = builder.Build();
        app.MapGrpcService<TarvelleGameService>();
        app.MapGrpcService<SkarnetGameService>();
        app.MapGrpcService<VeluneGameService>();
        await app.StartAsync();

        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new GameTestServer(app, new Uri(bound).Port, script);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
