/*
 * Times the same unary call over two channels to one loopback server and reports how much slower
 * the factory's channel is. Measure starts the server first, since Start also sets the
 * ServiceSettings, then opens both channels and hands AlternatingSampler one blocking call for
 * each. The two times it returns become the ratio, the printed figure and the verdict.
 */
using System.Globalization;
using Lumo.Bench.Protocols;
using T = Tarvelle;

namespace Lumo.Bench.Goals;

/// <summary>
/// One gRPC unary round trip through the module's channel factory against a plain channel to the same TLS server
/// on loopback, in this process, call by call alternating.
/// </summary>
internal sealed class UnaryCallGoal : IGoal
{
    /// <summary>
    /// Highest passing ratio: 1.04 ms against 1.00 ms passes, 1.06 ms does not. The goal text in
    /// Measure spells this number out again, so change both together.
    /// </summary>
    private const double Target = 1.05;
    private const int Rounds = 4000;
    private static readonly T.InvokeActionRequest s_request = new() { GameId = "g1", Action = new T.UserAction { ThrowDice = new T.UAThrowDice() } };

    public string Name => "grpc-unary";

    public GoalResult Measure()
    {
        LoopbackGameServer server = LoopbackGameServer.Start();
        try
        {
            using var factory = server.FactoryChannel();
            using var plain = server.PlainChannel();
            var factoryClient = new T.GameService.GameServiceClient(factory);
            var plainClient = new T.GameService.GameServiceClient(plain);
            (double factoryMs, double plainMs) = AlternatingSampler.Milliseconds(
                () => factoryClient.InvokeActionAsync(s_request).ResponseAsync.GetAwaiter().GetResult(),
                () => plainClient.InvokeActionAsync(s_request).ResponseAsync.GetAwaiter().GetResult(),
                Rounds,
                warmup: 200);
            double ratio = factoryMs / plainMs;
            string figure = string.Format(
                CultureInfo.InvariantCulture,
                "{0:0.000}× (generateChannel {1:0.000} ms against a plain GrpcChannel {2:0.000} ms per call, same TLS server, medians of {3} alternating calls)",
                ratio,
                factoryMs,
                plainMs,
                Rounds);
            return new GoalResult(figure, "≤ 1.05×", ratio <= Target);
        }
        finally
        {
            // The channels are scoped to the try block, so they are disposed before the server
            // stops.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
