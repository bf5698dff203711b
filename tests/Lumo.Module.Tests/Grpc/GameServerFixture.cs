using Lumo.GrpcTestServers;

namespace Lumo.Module.Tests.Grpc;

/// <summary>
/// A TLS game server for the run, its certificate issued for the target-name override by a root made for the
/// run, and channel settings that pin that root for production addresses (127.0.0.1 is one).
/// </summary>
public sealed class GameServerFixture : IAsyncLifetime
{
    public const string TargetName = "game.lumo.internal";

    private ServiceSettings? _previous;

    public TestAuthority ProductionRoot { get; } = TestAuthority.Create("Lumo run root for production endpoints");

    public TestAuthority TestRoot { get; } = TestAuthority.Create("Lumo run root for test endpoints");

    public GameTestServer Server { get; private set; } = null!;

    internal ServiceSettings Settings => new()
    {
        TargetNameOverride = TargetName,
        ProductionRootCertificate = ProductionRoot.RootPem,
        TestRootCertificate = TestRoot.RootPem,
    };

    public async Task InitializeAsync()
    {
        Server = await GameTestServer.StartAsync(ProductionRoot.IssueServerCertificate(TargetName));
        _previous = ServiceSettings.Current;
        ServiceSettings.Current = Settings;
    }

    public async Task DisposeAsync()
    {
        ServiceSettings.Current = _previous!;
        await Server.DisposeAsync();
        ProductionRoot.Dispose();
        TestRoot.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class GameServerCollection : ICollectionFixture<GameServerFixture>
{
    public const string Name = "game server";
}
