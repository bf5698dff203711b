using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Grpc.Net.Client;
using Lumo.GrpcTestServers;

namespace Lumo.Bench.Protocols;

/// <summary>A TLS game server on loopback with a root made for the run, and the channel settings that pin it.</summary>
internal sealed class LoopbackGameServer : IAsyncDisposable
{
    public const string TargetName = "game.lumo.internal";

    private readonly TestAuthority _root;
    private readonly X509Certificate2 _leaf;

    private LoopbackGameServer(TestAuthority root, X509Certificate2 leaf, GameTestServer server)
    {
        _root = root;
        _leaf = leaf;
        Server = server;
    }

    public GameTestServer Server { get; }

    public static LoopbackGameServer Start()
    {
        var root = TestAuthority.Create("Lumo bench root");
        X509Certificate2 leaf = root.IssueServerCertificate(TargetName);
        GameTestServer server = GameTestServer.StartAsync(leaf, new ServerScript { Record = false }).GetAwaiter().GetResult();
        ServiceSettings.Current = new ServiceSettings { TargetNameOverride = TargetName, ProductionRootCertificate = root.RootPem, TestRootCertificate = root.RootPem };
        return new LoopbackGameServer(root, leaf, server);
    }

    /// <summary>A channel of the module's factory.</summary>
    public GrpcChannel FactoryChannel()
    {
        return GrpcUtils.generateChannel(Server.Address);
    }

    /// <summary>A plain channel to the same server that pins the server's own certificate, with nothing else around it.</summary>
    public GrpcChannel PlainChannel()
    {
        string expected = _leaf.GetCertHashString();
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate?.GetCertHashString() == expected,
            },
        };
        return GrpcChannel.ForAddress("https://" + Server.Address, new GrpcChannelOptions { HttpHandler = handler, DisposeHttpClient = true });
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _leaf.Dispose();
        _root.Dispose();
    }
}
