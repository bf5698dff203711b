using System.Net;
using System.Net.Sockets;

namespace Lumo.Bench.Goals;

/// <summary>
/// A loopback server that takes connections and never answers: a download scene over it keeps showing what a user
/// sees while the content is on the way, its busy icon turning, for as long as a benchmark runs.
/// </summary>
internal sealed class StalledContentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = [];
    private readonly CancellationTokenSource _stop = new();

    public StalledContentServer()
    {
        _listener.Start();
        _ = HoldAsync();
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (TcpClient client in _held)
            {
                client.Dispose();
            }
        }
    }

    private async Task HoldAsync()
    {
        try
        {
            while (true)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                lock (_held)
                {
                    _held.Add(client);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }
}
