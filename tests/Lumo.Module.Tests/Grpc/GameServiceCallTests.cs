/*
 * Sends requests through the generated clients of three game services to the fixture's TLS server
 * and compares what each side saw. A test first fills the server's script with answers, events, a
 * delay or a failure, then opens a channel, makes its call and reads the recorded calls back. Two
 * tables feed the general theories, with delegates hiding the different client types behind
 * IMessage. The later tests cover deadlines, cancellation and a server failure, three of them
 * passing the exception to GrpcUtils.disposeException to check the resulting host actions.
 */
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Lumo.GrpcTestServers;
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.Module.Tests.Grpc;

/// <summary>Every client method of the three game services, over TLS channels from the channel factory, against a real server.</summary>
[Collection(GameServerCollection.Name)]
public sealed class GameServiceCallTests : HostActionTest
{
    private readonly GameServerFixture _fixture;

    public GameServiceCallTests(GameServerFixture fixture)
    {
        _fixture = fixture;
        // The server outlives each test, and the tests below leave their delays, failures and held
        // streams in the script, so every test starts by resetting it. The checks on the number of
        // recorded calls depend on this too.
        _fixture.Server.Script.Reset();
    }

    private ServerScript Script => _fixture.Server.Script;

    /// <summary>
    /// The three services have unrelated generated client types, so a row passes its call as a
    /// delegate over IMessage and casts the request back to its own type. A row whose request does
    /// not match its lambda fails with an InvalidCastException.
    /// </summary>
    public delegate Task<IMessage> AsyncUnary(ChannelBase channel, IMessage request, Metadata headers);

    /// <summary>
    /// Takes CallOptions where the asynchronous form takes headers, so that each row exercises both
    /// generated overloads.
    /// </summary>
    public delegate IMessage BlockingUnary(ChannelBase channel, IMessage request, CallOptions options);

    /// <summary>
    /// Each row holds the full method path, the request, the scripted answer and the two ways to
    /// call the method. The path starts with the lower-case package name, as in
    /// "/tarvelle.GameService/QuitGame", and must match exactly because it is both the key of the
    /// answer and the expected method. Some answers hold values that a wrong field type would
    /// spoil, such as uint.MaxValue for an unsigned cost and -5 for money. A new unary method needs
    /// a row here to be covered.
    /// </summary>
    public static TheoryData<string, IMessage, IMessage, AsyncUnary, BlockingUnary> UnaryCalls => new()
    {
        {
            "/tarvelle.GameService/QuitGame", new T.QuitGameRequest { GameId = "g1" }, new T.QuitGameResponse(),
            async (c, r, h) => await Tarvelle(c).QuitGameAsync((T.QuitGameRequest)r, h),
            (c, r, o) => Tarvelle(c).QuitGame((T.QuitGameRequest)r, o)
        },
        {
            "/tarvelle.GameService/InvokeAction", new T.InvokeActionRequest { GameId = "g1", Action = new T.UserAction { ThrowDice = new T.UAThrowDice() } }, new T.InvokeActionResponse(),
            async (c, r, h) => await Tarvelle(c).InvokeActionAsync((T.InvokeActionRequest)r, h),
            (c, r, o) => Tarvelle(c).InvokeAction((T.InvokeActionRequest)r, o)
        },
        {
            "/tarvelle.GameService/GetGameInfo", new T.GetGameInfoRequest { GameId = "g1" }, new T.GetGameInfoResponse { GameInfo = GameSnapshots.Tarvelle() },
            async (c, r, h) => await Tarvelle(c).GetGameInfoAsync((T.GetGameInfoRequest)r, h),
            (c, r, o) => Tarvelle(c).GetGameInfo((T.GetGameInfoRequest)r, o)
        },
        {
            "/tarvelle.GameService/GetAbilityList", new T.GetAbilityListRequest { GameId = "g1", Target = { { "land", "3" } } },
            new T.GetAbilityListResponse { Interactions = { new T.Ability { Id = "swap", Title = "交换", Ctx = { { "k", "v" } }, UnlockCost = uint.MaxValue } } },
            async (c, r, h) => await Tarvelle(c).GetAbilityListAsync((T.GetAbilityListRequest)r, h),
            (c, r, o) => Tarvelle(c).GetAbilityList((T.GetAbilityListRequest)r, o)
        },
        {
            "/tarvelle.GameService/UseAbility", new T.UseAbilityRequest { GameId = "g1", AbilityId = "swap", ActionParams = { { "a", "b" } }, Ctx = { { "k", "v" } } }, new T.UseAbilityResponse(),
            async (c, r, h) => await Tarvelle(c).UseAbilityAsync((T.UseAbilityRequest)r, h),
            (c, r, o) => Tarvelle(c).UseAbility((T.UseAbilityRequest)r, o)
        },
        {
            "/tarvelle.GameService/GetGameResult", new T.GetGameResultRequest { GameId = "g1" },
            new T.GetGameResultResponse { Result = { new T.UserGameResult { Id = "u1", Nickname = "赢家", Money = -5, IsWinner = true, RewardWin = 9 } } },
            async (c, r, h) => await Tarvelle(c).GetGameResultAsync((T.GetGameResultRequest)r, h),
            (c, r, o) => Tarvelle(c).GetGameResult((T.GetGameResultRequest)r, o)
        },
        {
            "/skarnet.GameService/QuitGame", new S.QuitGameRequest { GameId = "s1" }, new S.QuitGameResponse(),
            async (c, r, h) => await Skarnet(c).QuitGameAsync((S.QuitGameRequest)r, h),
            (c, r, o) => Skarnet(c).QuitGame((S.QuitGameRequest)r, o)
        },
        {
            "/skarnet.GameService/InvokeAction", new S.InvokeActionRequest { GameId = "s1", Action = new S.UserAction { MakeDecision = new S.UAMakeDecision { IsReturn = true } } }, new S.InvokeActionResponse(),
            async (c, r, h) => await Skarnet(c).InvokeActionAsync((S.InvokeActionRequest)r, h),
            (c, r, o) => Skarnet(c).InvokeAction((S.InvokeActionRequest)r, o)
        },
        {
            "/skarnet.GameService/GetGameInfo", new S.GetGameInfoRequest { GameId = "s1" }, new S.GetGameInfoResponse { GameInfo = GameSnapshots.Skarnet() },
            async (c, r, h) => await Skarnet(c).GetGameInfoAsync((S.GetGameInfoRequest)r, h),
            (c, r, o) => Skarnet(c).GetGameInfo((S.GetGameInfoRequest)r, o)
        },
        {
            "/skarnet.GameService/GetGameResult", new S.GetGameResultRequest { GameId = "s1" },
            new S.GetGameResultResponse { Result = { new S.UserGameResult { Id = "u1", RewardFee = 2, RewardWin = 3 } } },
            async (c, r, h) => await Skarnet(c).GetGameResultAsync((S.GetGameResultRequest)r, h),
            (c, r, o) => Skarnet(c).GetGameResult((S.GetGameResultRequest)r, o)
        },
        {
            "/velune.GameService/QuitGame", new V.QuitGameRequest { GameId = "v1" }, new V.QuitGameResponse(),
            async (c, r, h) => await Velune(c).QuitGameAsync((V.QuitGameRequest)r, h),
            (c, r, o) => Velune(c).QuitGame((V.QuitGameRequest)r, o)
        },
        {
            "/velune.GameService/InvokeAction", new V.InvokeActionRequest { GameId = "v1", Action = new V.UserAction { ChooseRole = new V.UAChooseRole { Role = V.PlayerRole.Defender, Price = 30 } } }, new V.InvokeActionResponse(),
            async (c, r, h) => await Velune(c).InvokeActionAsync((V.InvokeActionRequest)r, h),
            (c, r, o) => Velune(c).InvokeAction((V.InvokeActionRequest)r, o)
        },
        {
            "/velune.GameService/GetGameInfo", new V.GetGameInfoRequest { GameId = "v1" }, new V.GetGameInfoResponse { GameInfo = GameSnapshots.Velune() },
            async (c, r, h) => await Velune(c).GetGameInfoAsync((V.GetGameInfoRequest)r, h),
            (c, r, o) => Velune(c).GetGameInfo((V.GetGameInfoRequest)r, o)
        },
    };

    [Theory]
    [MemberData(nameof(UnaryCalls))]
    public async Task A_unary_call_reaches_its_method_path_with_its_headers_and_returns_the_answer(
        string path, IMessage request, IMessage response, AsyncUnary callAsync, BlockingUnary call)
    {
        // The answer must be in the script before the first call, since the server looks it up by
        // path while handling the request.
        Script.Responses[path] = response;
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);

        IMessage first = await callAsync(channel, request, new Metadata { { "authorization", "Bearer run-token" }, { "x-room-id", "r1" } });
        // The blocking form runs on a pool thread so that it does not hold the test's own thread,
        // and its deadline of 30 seconds keeps a silent server from hanging the run.
        IMessage second = await Task.Run(() => call(channel, request, new CallOptions(new Metadata { { "x-room-id", "r2" } }, DateTime.UtcNow.AddSeconds(30))));

        // Protobuf messages compare by content, so these checks cover every field after a trip
        // through the wire.
        Assert.Equal(response, first);
        Assert.Equal(response, second);
        ReceivedCall[] calls = [.. Script.Calls];
        Assert.Equal(2, calls.Length);
        Assert.All(calls, received => Assert.Equal(path, received.Method));
        Assert.All(calls, received => Assert.Equal(request, received.Request));
        // The calls were made one after the other, so index 0 is the asynchronous one and index 1
        // the blocking one.
        Assert.Equal(("Bearer run-token", "r1"), (calls[0].Header("authorization"), calls[0].Header("x-room-id")));
        // The second call sent no authorization header, and null here proves that headers belong
        // to a call and do not stay on the channel.
        Assert.Equal((null, "r2"), (calls[1].Header("authorization"), calls[1].Header("x-room-id")));
    }

    /// <summary>
    /// Mirrors the parameter list of the generated JoinGame methods; the theory itself passes no
    /// deadline and a default token.
    /// </summary>
    public delegate AsyncServerStreamingCall<IMessage> JoinCall(ChannelBase channel, IMessage request, Metadata headers, DateTime? deadline, CancellationToken cancellation);

    /// <summary>
    /// The key here is the service name alone, without the leading slash and method used in the
    /// unary table. The Tarvelle row includes an event with nothing set between Seq 4 and Seq 6. It
    /// serializes to zero bytes and must still arrive as an event of its own, neither dropped nor
    /// taken for the end of the stream.
    /// </summary>
    public static TheoryData<string, IMessage, IMessage[], JoinCall> Streams => new()
    {
        {
            "tarvelle.GameService",
            new T.JoinGameRequest { GameId = "g1", Password = "pw" },
            [
                new T.ClientAction { Seq = 1, GameStart = new T.CAGameStart { Game = GameSnapshots.Tarvelle() } },
                new T.ClientAction { Seq = 2, DiceResult = new T.CADiceResult { DiceA = 3, DiceB = 6 } },
                new T.ClientAction { Seq = 3, Toast = new T.CAToast { Toast = "轮到你了" } },
                new T.ClientAction { Seq = 4, LandStateUpdate = new T.CALandStateUpdate { LandIdx = 7, Lost = false } },
                new T.ClientAction(),
                new T.ClientAction { Seq = 6, NewGame = new T.CANewGame() },
            ],
            (c, r, h, d, t) => Untyped(Tarvelle(c).JoinGame((T.JoinGameRequest)r, h, d, t))
        },
        {
            "skarnet.GameService",
            new S.JoinGameRequest { GameId = "s1", Source = "room-bar" },
            [
                new S.ClientAction { Seq = 1, Connected = new S.CAConnected { Uid = "u1" } },
                new S.ClientAction { Seq = 2, CardPublic = new S.CACardPublic { RoundPublicCardCount = 3, CardId = "c1", TimeoutMs = 500 } },
                new S.ClientAction { Seq = 3, DecisionStart = new S.CADecisionStart { Uids = { "u1", "u2" }, TimeoutMs = 10_000 } },
                new S.ClientAction { Seq = 4, Join = new S.CAJoin { Uids = { "u3" } } },
            ],
            (c, r, h, d, t) => Untyped(Skarnet(c).JoinGame((S.JoinGameRequest)r, h, d, t))
        },
        {
            "velune.GameService",
            new V.JoinGameRequest { GameId = "v1" },
            [
                new V.ClientAction { Seq = 1, ChooseRoleStart = new V.CAChooseRoleStart { ChooseTimeout = 15 } },
                new V.ClientAction { Seq = 2, UserSpeakingStart = new V.CAUserSpeakingStart { PlayerId = "p", Timeout = 15000 } },
                new V.ClientAction { Seq = 3, ActionTargetUpdated = new V.CAActionTargetUpdated() },
                new V.ClientAction { Seq = 4, UpdateGameInfo = new V.CAUpdateGameInfo { Game = GameSnapshots.Velune() } },
            ],
            (c, r, h, d, t) => Untyped(Velune(c).JoinGame((V.JoinGameRequest)r, h, d, t))
        },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public async Task Joining_a_game_delivers_its_events_in_order_and_ends_with_the_server(string service, IMessage request, IMessage[] events, JoinCall join)
    {
        Script.Events[service] = events;
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);

        using AsyncServerStreamingCall<IMessage> call = join(channel, request, new Metadata { { "authorization", "Bearer run-token" } }, null, default);
        // Reading finishes only when the server ends the stream. That has to come before GetStatus
        // below, which throws while a call is still running.
        List<IMessage> received = await call.ResponseStream.ReadAllAsync().ToListAsync();

        // Compares by position as well as content, so a lost, doubled or reordered event fails.
        Assert.Equal(events, received);
        Assert.Equal(StatusCode.OK, call.GetStatus().StatusCode);
        ReceivedCall joined = Assert.Single(Script.Calls);
        Assert.Equal("/" + service + "/JoinGame", joined.Method);
        Assert.Equal(request, joined.Request);
        Assert.Equal("Bearer run-token", joined.Header("authorization"));
    }

    [Fact]
    public async Task The_skarnet_join_request_carries_its_source_to_the_server()
    {
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);

        using AsyncServerStreamingCall<S.ClientAction> call = Skarnet(channel).JoinGame(new S.JoinGameRequest { GameId = "g1", Source = "s" });
        // The events are not needed, but reading to the end makes sure that the server has handled
        // the request before its record is inspected.
        await call.ResponseStream.ReadAllAsync().ToListAsync();

        var received = (S.JoinGameRequest)Assert.Single(Script.Calls).Request;
        Assert.Equal("s", received.Source);
        // Pins the field numbers as well as the values. 0A is field 1 with a length (1 * 8 + 2),
        // then 02 and "g1"; 4A is field 9 with a length (9 * 8 + 2 = 74), then 01 and "s".
        // Renumbering Source would still pass the check above, because both ends here share the
        // generated class, but not this one.
        Assert.Equal("0A 02 67 31 4A 01 73", Protocols.Hex.Format(received.ToByteArray()));
    }

    [Fact]
    public async Task A_unary_call_past_its_deadline_fails_as_deadline_exceeded_and_becomes_a_toast()
    {
        // Far longer than the 300 ms deadline below, so the client gives up long before an answer
        // could come.
        Script.UnaryDelay = TimeSpan.FromSeconds(20);
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);
        // Making the channel has already logged its certificate line, which would otherwise come
        // first in the exact comparison below.
        HostActions.Clear();

        RpcException failure = await Assert.ThrowsAsync<RpcException>(
            () => Tarvelle(channel).GetGameInfoAsync(new T.GetGameInfoRequest { GameId = "g1" }, deadline: DateTime.UtcNow.AddMilliseconds(300)).ResponseAsync);
        GrpcUtils.disposeException(failure);

        Assert.Equal(StatusCode.DeadlineExceeded, failure.StatusCode);
        // The detail is copied from the failure, so the test fixes the form of the text and not
        // the library's wording.
        string status = "Status(StatusCode=DeadlineExceeded, Detail=\"" + failure.Status.Detail + "\")";
        Assert.Equal([("101", "rpc error " + status), ("1", "请求失败：" + status)], HostActions);
    }

    [Fact]
    public async Task A_stream_past_its_deadline_delivers_its_events_and_then_fails_as_deadline_exceeded()
    {
        Script.Events["velune.GameService"] = [new V.ClientAction { Seq = 1 }];
        // Without this the server would end the stream after its event, and the second read would
        // return false instead of running into the deadline.
        Script.HoldStreamOpen = true;
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);

        using AsyncServerStreamingCall<V.ClientAction> call = Velune(channel).JoinGame(new V.JoinGameRequest { GameId = "v1" }, deadline: DateTime.UtcNow.AddMilliseconds(500));
        // The 500 ms cover connecting as well, so the first event has to arrive within that time.
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        Assert.Equal(1, call.ResponseStream.Current.Seq);
        // The read has no token of its own, so only the deadline of the call can end it.
        RpcException failure = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(StatusCode.DeadlineExceeded, failure.StatusCode);
    }

    [Fact]
    public async Task A_stream_the_caller_cancels_fails_as_cancelled_and_is_only_logged()
    {
        Script.Events["tarvelle.GameService"] = [new T.ClientAction { Seq = 1 }, new T.ClientAction { Seq = 2 }];
        Script.HoldStreamOpen = true;
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);
        using var cancellation = new CancellationTokenSource();
        // Cleared after the channel is made, so that its certificate line is not counted.
        HostActions.Clear();

        using AsyncServerStreamingCall<T.ClientAction> call = Tarvelle(channel).JoinGame(new T.JoinGameRequest { GameId = "g1" }, cancellationToken: cancellation.Token);
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        // Cancelled only after both events were read, so the failure falls on the third read. The
        // token was given to JoinGame, so this ends the whole call and not just one read.
        cancellation.Cancel();
        RpcException failure = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));
        GrpcUtils.disposeException(failure);

        Assert.Equal(StatusCode.Cancelled, failure.StatusCode);
        // The single log line shows that a stream closed by the caller gives the user no toast.
        Assert.Equal([("101", "主动关闭Grpc")], HostActions);
    }

    [Fact]
    public async Task A_failed_precondition_from_the_server_toasts_its_detail_alone()
    {
        Script.Failure = new Status(StatusCode.FailedPrecondition, "房间已满，请稍后再试");
        using GrpcChannel channel = GrpcUtils.generateChannel(_fixture.Server.Address);
        HostActions.Clear();

        // Uses the blocking form, which throws the RpcException directly, so no awaiting assertion
        // is needed.
        RpcException failure = Assert.Throws<RpcException>(() => Skarnet(channel).InvokeAction(new S.InvokeActionRequest { GameId = "s1" }));
        GrpcUtils.disposeException(failure);

        // The log joins the code name and the status text without a separator, while the toast
        // shows just the server's sentence, with no "请求失败" in front.
        Assert.Equal(
            [
                ("101", "FailedPreconditionStatus(StatusCode=FailedPrecondition, Detail=\"房间已满，请稍后再试\")"),
                ("1", "房间已满，请稍后再试"),
            ],
            HostActions);
    }

    /// <summary>
    /// Clients are light wrappers, so one is made for each use; the connection belongs to the
    /// channel, which the test disposes.
    /// </summary>
    private static T.GameService.GameServiceClient Tarvelle(ChannelBase channel) => new(channel);

    private static S.GameService.GameServiceClient Skarnet(ChannelBase channel) => new(channel);

    private static V.GameService.GameServiceClient Velune(ChannelBase channel) => new(channel);

    /// <summary>
    /// AsyncServerStreamingCall is a class and cannot be cast to another type argument, so a new
    /// call is built around the typed one. Headers, status, trailers and disposal are passed on to
    /// it, so disposing the wrapper ends the real call.
    /// </summary>
    private static AsyncServerStreamingCall<IMessage> Untyped<TEvent>(AsyncServerStreamingCall<TEvent> call)
        where TEvent : IMessage
    {
        return new AsyncServerStreamingCall<IMessage>(
            new UntypedReader<TEvent>(call.ResponseStream), call.ResponseHeadersAsync, call.GetStatus, call.GetTrailers, call.Dispose);
    }

    /// <summary>
    /// Keeps no state or buffer: order, end of stream and exceptions come straight from the inner
    /// reader, and Current is valid only after a MoveNext that returned true.
    /// </summary>
    private sealed class UntypedReader<TEvent>(IAsyncStreamReader<TEvent> inner) : IAsyncStreamReader<IMessage>
        where TEvent : IMessage
    {
        public IMessage Current => inner.Current;

        public Task<bool> MoveNext(CancellationToken cancellationToken) => inner.MoveNext(cancellationToken);
    }
}
