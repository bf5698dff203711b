/*
 * Compares the latency and allocations of one unary call over the factory's channel and over a
 * plain one, with the same server and request for both. Setup opens both channels and sends a call
 * through each, so the benchmarks reuse open connections.
 */
using BenchmarkDotNet.Attributes;
using Grpc.Net.Client;
using T = Tarvelle;

namespace Lumo.Bench.Protocols;

/// <summary>One unary round trip on loopback over TLS: the factory's channel against a plain channel to the same server.</summary>
[MemoryDiagnoser]
public class UnaryRoundTripBench
{
    /// <summary>
    /// Shared by both sides and never changed, so building the message is not measured.
    /// </summary>
    private static readonly T.InvokeActionRequest s_request = new() { GameId = "g1", Action = new T.UserAction { ThrowDice = new T.UAThrowDice() } };

    private LoopbackGameServer _server = null!;
    private GrpcChannel _plain = null!;
    private GrpcChannel _factory = null!;
    private T.GameService.GameServiceClient _plainClient = null!;
    private T.GameService.GameServiceClient _factoryClient = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = LoopbackGameServer.Start();
        _plain = _server.PlainChannel();
        _factory = _server.FactoryChannel();
        _plainClient = new T.GameService.GameServiceClient(_plain);
        _factoryClient = new T.GameService.GameServiceClient(_factory);

        // Connections are set up outside the measurement.
        _plainClient.InvokeAction(s_request);
        _factoryClient.InvokeAction(s_request);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both channels close before the server they are connected to.
        _plain.Dispose();
        _factory.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// As the baseline, this side is 1.00 in the Ratio column; a factory call of 110 µs against 100
    /// µs here would show as 1.10.
    /// </summary>
    [Benchmark(Baseline = true)]
    public async Task<T.InvokeActionResponse> PlainChannel()
    {
        return await _plainClient.InvokeActionAsync(s_request);
    }

    [Benchmark]
    public async Task<T.InvokeActionResponse> FactoryChannel()
    {
        return await _factoryClient.InvokeActionAsync(s_request);
    }
}
