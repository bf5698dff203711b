/*
 * Makes real TLS calls to loopback servers to check which certificates a channel from
 * GrpcUtils.generateChannel accepts. The channel's address selects the test or the production
 * root, and a server's certificate must then lead to that root and carry the override name.
 * Refusals are read from the exception and from the server's call list, which must stay empty. The
 * fixture's server and ServiceSettings.Current are shared between tests, so the script is reset
 * before each one and changed settings are put back.
 */
using System.Security.Authentication;
using Grpc.Core;
using Grpc.Net.Client;
using Lumo.GrpcTestServers;
using T = Tarvelle;

namespace Lumo.Module.Tests.Grpc;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the shared server script and the
/// process-wide settings rely on.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class ChannelTrustTests : HostActionTest
{
    private readonly GameServerFixture _fixture;

    public ChannelTrustTests(GameServerFixture fixture)
    {
        _fixture = fixture;
        _fixture.Server.Script.Reset();
    }

    /// <summary>
    /// The last row holds "-Test" in capitals and still gets the production line, so its address
    /// does not count as a test one.
    /// </summary>
    [Theory]
    [InlineData("velune-test.lumo.internal:31111", "使用测试环境证书")]
    [InlineData("127.0.0.1:443", "使用正式环境证书")]
    [InlineData("Game-Test.lumo.internal:443", "使用正式环境证书")]
    public void Each_channel_logs_the_one_certificate_chosen_by_its_address(string address, string line)
    {
        using GrpcChannel channel = GrpcUtils.generateChannel(address);

        // Comparing the whole list also proves that making a channel logs a single action.
        Assert.Equal([("101", line)], HostActions);
        Assert.Equal(line == "使用测试环境证书", GameChannelFactory.UsesTestRoot(address));
    }

    [Fact]
    public void The_channel_options_are_the_three_texts_in_order()
    {
        Assert.Equal(
            [
                new("grpc.ssl_target_name_override", GameServerFixture.TargetName),
                new("grpc.keepalive_time_ms", "15"),
                new("grpc.keepalive_timeout_ms", "1"),
            ],
            GameChannelFactory.Options(ServiceSettings.Current));
    }

    [Fact]
    public async Task A_server_certified_by_the_pinned_root_for_the_override_name_is_reached_under_that_name()
    {
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);

        await new T.GameService.GameServiceClient(channel).QuitGameAsync(new T.QuitGameRequest { GameId = "g1" });

        ReceivedCall call = Assert.Single(_fixture.Server.Script.Calls);
        // The channel dialled a loopback address, yet the server saw the override name as the
        // host.
        Assert.Equal(GameServerFixture.TargetName, call.Host);
    }

    [Fact]
    public async Task A_server_that_sends_an_intermediate_under_the_pinned_root_is_trusted()
    {
        using TestAuthority intermediate = _fixture.ProductionRoot.CreateIntermediate("Lumo run intermediate");
        // The server sends the intermediate with its own certificate, so the client can link the
        // leaf to the pinned root, which did not sign it directly.
        await using GameTestServer server = await GameTestServer.StartAsync(
            intermediate.IssueServerCertificate(GameServerFixture.TargetName), chain: [intermediate.Certificate]);
        using GrpcChannel channel = GrpcUtils.generateChannel(server.Address);

        await new T.GameService.GameServiceClient(channel).QuitGameAsync(new T.QuitGameRequest { GameId = "g1" });

        Assert.Single(server.Script.Calls);
    }

    public static TheoryData<string> RefusedServers => new() { "another root", "the test root", "another name", "an unsent intermediate" };

    [Theory]
    [MemberData(nameof(RefusedServers))]
    public async Task A_server_the_pinned_root_does_not_vouch_for_under_the_override_name_is_refused(string kind)
    {
        using var stranger = TestAuthority.Create("Lumo stranger root");
        using TestAuthority intermediate = _fixture.ProductionRoot.CreateIntermediate("Lumo run intermediate");
        // Each kind breaks one condition: the first two have the right name under the wrong root,
        // the third the right root with another name. The last has a valid issuer, but no chain is
        // passed, so the client never receives the link to the root.
        System.Security.Cryptography.X509Certificates.X509Certificate2 certificate = kind switch
        {
            "another root" => stranger.IssueServerCertificate(GameServerFixture.TargetName),
            "the test root" => _fixture.TestRoot.IssueServerCertificate(GameServerFixture.TargetName),
            "another name" => _fixture.ProductionRoot.IssueServerCertificate("other.lumo.internal"),
            _ => intermediate.IssueServerCertificate(GameServerFixture.TargetName),
        };
        await using GameTestServer server = await GameTestServer.StartAsync(certificate);
        using GrpcChannel channel = GrpcUtils.generateChannel(server.Address);

        RpcException refused = await Assert.ThrowsAsync<RpcException>(
            () => new T.GameService.GameServiceClient(channel).QuitGameAsync(new T.QuitGameRequest()).ResponseAsync);

        // The inner exception shows that the TLS handshake failed, where a status code alone could
        // also mean an unreachable server.
        Assert.IsType<AuthenticationException>(refused.Status.DebugException?.InnerException);
        Assert.Empty(server.Script.Calls);
    }

    [Fact]
    public async Task Without_a_pinned_root_no_server_is_trusted()
    {
        ServiceSettings settings = _fixture.Settings;
        // The root that signed the server's certificate is placed in the test slot only. A refusal
        // therefore shows that a production address does not fall back to the test root.
        ServiceSettings.Current = new ServiceSettings { TargetNameOverride = settings.TargetNameOverride, TestRootCertificate = settings.ProductionRootCertificate };
        try
        {
            using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);

            RpcException refused = await Assert.ThrowsAsync<RpcException>(
                () => new T.GameService.GameServiceClient(channel).QuitGameAsync(new T.QuitGameRequest()).ResponseAsync);

            Assert.IsType<AuthenticationException>(refused.Status.DebugException?.InnerException);
            Assert.Empty(_fixture.Server.Script.Calls);
        }
        finally
        {
            // Later tests in the collection read the same static settings, so they are restored
            // even when an assertion fails.
            ServiceSettings.Current = settings;
        }
    }

    [Fact]
    public async Task A_channel_to_a_closed_port_is_made_and_its_calls_fail_as_unavailable()
    {
        using GrpcChannel channel = GrpcUtils.generateChannel("127.0.0.1:1");

        RpcException failure = await Assert.ThrowsAsync<RpcException>(
            () => new T.GameService.GameServiceClient(channel).GetGameInfoAsync(new T.GetGameInfoRequest()).ResponseAsync);
        GrpcUtils.disposeException(failure);

        Assert.Equal(StatusCode.Unavailable, failure.StatusCode);
        // Only the last action is compared, because the certificate line and the error log come
        // before the toast. The detail is taken from the failure since its wording depends on the
        // system.
        Assert.Equal(("1", "请求失败：Status(StatusCode=Unavailable, Detail=\"" + failure.Status.Detail + "\")"), HostActions[^1]);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("http://game.lumo.internal:80")]
    public void A_missing_or_plain_text_address_is_rejected(string address)
    {
        Assert.Throws<ArgumentException>(() => GrpcUtils.generateChannel(address));
    }
}
