using System.Collections.Concurrent;
using Google.Protobuf;
using Grpc.Core;

namespace Lumo.GrpcTestServers;

/// <summary>
/// What the game services of a <see cref="GameTestServer"/> answer, and what they were asked. Every service
/// records each call; a stream writes its service's events in order; a unary call answers the response set
/// for its method path, or an empty response of its type.
/// </summary>
public sealed class ServerScript
{
    private readonly ConcurrentQueue<ReceivedCall> _calls = new();

    /// <summary>The events each JoinGame stream writes, by the service's full name ("tarvelle.GameService").</summary>
    public ConcurrentDictionary<string, IReadOnlyList<IMessage>> Events { get; } = new();

    /// <summary>How many times a stream writes its list of events.</summary>
    public int StreamRepeat { get; set; } = 1;

    /// <summary>Whether a stream, once its events are written, stays open until the caller ends the call.</summary>
    public bool HoldStreamOpen { get; set; }

    /// <summary>The unary answers by method path ("/tarvelle.GameService/GetGameInfo").</summary>
    public ConcurrentDictionary<string, IMessage> Responses { get; } = new();

    /// <summary>How long a unary call waits before it answers.</summary>
    public TimeSpan UnaryDelay { get; set; }

    /// <summary>When set, every call fails with this status.</summary>
    public Status? Failure { get; set; }

    /// <summary>Whether calls are recorded; benchmarks turn it off.</summary>
    public bool Record { get; set; } = true;

    public IReadOnlyCollection<ReceivedCall> Calls => _calls;

    /// <summary>Back to answering every call with an empty response at once, with no events and nothing recorded.</summary>
    public void Reset()
    {
        Events.Clear();
        Responses.Clear();
        StreamRepeat = 1;
        HoldStreamOpen = false;
        UnaryDelay = TimeSpan.Zero;
        Failure = null;
        Record = true;
        _calls.Clear();
    }

    internal async Task<TResponse> UnaryAsync<TResponse>(IMessage request, ServerCallContext context)
        where TResponse : IMessage<TResponse>, new()
    {
        Remember(request, context);
        if (UnaryDelay > TimeSpan.Zero)
        {
            await Task.Delay(UnaryDelay, context.CancellationToken);
        }

        if (Failure is { } failure)
        {
            throw new RpcException(failure);
        }

        return Responses.TryGetValue(context.Method, out IMessage? response) ? (TResponse)response : new TResponse();
    }

    internal async Task StreamAsync<TEvent>(IMessage request, IServerStreamWriter<TEvent> writer, ServerCallContext context)
        where TEvent : IMessage<TEvent>
    {
        Remember(request, context);
        if (Failure is { } failure)
        {
            throw new RpcException(failure);
        }

        string service = context.Method.Split('/', StringSplitOptions.RemoveEmptyEntries)[0];
        if (Events.TryGetValue(service, out IReadOnlyList<IMessage>? events))
        {
            for (int round = 0; round < StreamRepeat; round++)
            {
                foreach (IMessage message in events)
                {
                    await writer.WriteAsync((TEvent)message, context.CancellationToken);
                }
            }
        }

        if (HoldStreamOpen)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.CancellationToken);
            }
            catch (OperationCanceledException)
            {
                // The caller ended the call; there is nothing left to answer.
            }
        }
    }

    private void Remember(IMessage request, ServerCallContext context)
    {
        if (!Record)
        {
            return;
        }

        var headers = context.RequestHeaders
            .Where(entry => !entry.IsBinary)
            .Select(entry => new KeyValuePair<string, string>(entry.Key, entry.Value))
            .ToList();
        _calls.Enqueue(new ReceivedCall(context.Method, context.Host, request, headers));
    }
}
