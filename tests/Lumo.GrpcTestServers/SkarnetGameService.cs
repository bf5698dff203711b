/*
 * Hands each Skarnet call to the shared ServerScript, which records it and decides the answer, so
 * the class keeps no state besides that script.
 */
using Grpc.Core;
using Skarnet;

namespace Lumo.GrpcTestServers;

internal sealed class SkarnetGameService(ServerScript script) : GameService.GameServiceBase
{
    /// <summary>
    /// The stream ends when the returned task completes, which the script can put off until the
    /// caller ends the call.
    /// </summary>
    public override Task JoinGame(JoinGameRequest request, IServerStreamWriter<ClientAction> responseStream, ServerCallContext context)
    {
        return script.StreamAsync(request, responseStream, context);
    }

    public override Task<QuitGameResponse> QuitGame(QuitGameRequest request, ServerCallContext context)
    {
        return script.UnaryAsync<QuitGameResponse>(request, context);
    }

    public override Task<InvokeActionResponse> InvokeAction(InvokeActionRequest request, ServerCallContext context)
    {
        return script.UnaryAsync<InvokeActionResponse>(request, context);
    }

    /// <summary>
    /// A response scripted for this path must be a GetGameInfoResponse, or the script's cast
    /// throws.
    /// </summary>
    public override Task<GetGameInfoResponse> GetGameInfo(GetGameInfoRequest request, ServerCallContext context)
    {
        return script.UnaryAsync<GetGameInfoResponse>(request, context);
    }

    public override Task<GetGameResultResponse> GetGameResult(GetGameResultRequest request, ServerCallContext context)
    {
        return script.UnaryAsync<GetGameResultResponse>(request, context);
    }
}
