/*
 * Measures how fast a client reads server-streamed events through the factory's channel. Setup
 * scripts one event per protocol on the loopback server and opens a channel that stays open across
 * invocations. Each ReadStream call then joins a game on that channel, and Drain reads the stream
 * to its end. The Events constant ties the script's repeat count to the operations BenchmarkDotNet
 * divides by.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using S = Skarnet;
using T = Tarvelle;
using V = Velune;

namespace Lumo.Bench.Protocols;

/// <summary>JoinGame stream events per second on loopback over TLS, for each protocol (see the Op/s column).</summary>
[MemoryDiagnoser]
[Config(typeof(EventsPerSecond))]
public class StreamThroughputBench
{
    private const int Events = 10_000;

    private LoopbackGameServer _server = null!;
    private GrpcChannel _channel = null!;

    [Params("tarvelle", "skarnet", "velune")]
    public string Protocol { get; set; } = "tarvelle";

    [GlobalSetup]
    public void Setup()
    {
        _server = LoopbackGameServer.Start();
        _server.Server.Script.StreamRepeat = Events;
        // Each key is the protocol's full gRPC service name, and each list holds a single event
        // for the repeat count to multiply.
        _server.Server.Script.Events["tarvelle.GameService"] =
        [
            new T.ClientAction { Seq = 1, MoveToLand = new T.CAMoveToLand { PlayerId = "player-1", FromLandIdx = 3, ToLandIdx = 9, Steps = 6, StepMs = 300 } },
        ];
        _server.Server.Script.Events["skarnet.GameService"] =
        [
            new S.ClientAction { Seq = 1, DecisionStart = new S.CADecisionStart { Uids = { "sk-player-1", "sk-player-2" }, TimeoutMs = 10_000, PlayerGold = 20, GoldPool = 100 } },
        ];
        _server.Server.Script.Events["velune.GameService"] =
        [
            new V.ClientAction { Seq = 1, UserSpeakingStart = new V.CAUserSpeakingStart { PlayerId = "ve-player-1", NextPlayerId = "ve-player-2", Order = 1, Timeout = 15_000 } },
        ];
        // Opened after Start, which sets the ServiceSettings that go with this server.
        _channel = _server.FactoryChannel();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _channel.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The time of one invocation is divided by Events: a 20 ms stream would show as 2 µs per
    /// operation, or 500,000 Op/s.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public async Task<long> ReadStream()
    {
        return Protocol switch
        {
            "tarvelle" => await Drain(new T.GameService.GameServiceClient(_channel).JoinGame(new T.JoinGameRequest { GameId = "g1" })),
            "skarnet" => await Drain(new S.GameService.GameServiceClient(_channel).JoinGame(new S.JoinGameRequest { GameId = "s1" })),
            _ => await Drain(new V.GameService.GameServiceClient(_channel).JoinGame(new V.JoinGameRequest { GameId = "v1" })),
        };
    }

    private static async Task<long> Drain<TEvent>(AsyncServerStreamingCall<TEvent> call)
        where TEvent : IMessage
    {
        using (call)
        {
            long count = 0;
            // MoveNext returns false when the stream ends normally and throws RpcException on an
            // error status, so a failed stream does not pass as a short count.
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
                count++;
            }

            return count;
        }
    }

    private sealed class EventsPerSecond : ManualConfig
    {
        public EventsPerSecond()
        {
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }
}
