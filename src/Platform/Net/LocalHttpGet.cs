using System.IO.Compression;
using Lumo.Engine.Tasks;

namespace Lumo.Platform.Net;

/// <summary>
/// A GET that also reads files packed with the program: a file path, a file:// URL, a "jar:file://archive!/entry"
/// URL into a zip archive, or an http(s) address. It runs off the main thread and is polled (<see cref="IsDone"/>),
/// so a caller may wait for it in a loop without a frame passing; it always ends within its time-out.
/// </summary>
public sealed class LocalHttpGet : IFrameWait
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private int _finished;
    private volatile bool _isDone;

    private LocalHttpGet(string address, TimeSpan timeout)
    {
        Address = address;
        Timeout = timeout;
    }

    public string Address { get; }

    public TimeSpan Timeout { get; }

    /// <summary>True once the bytes are read or the request has failed; the other members are final from then on.</summary>
    public bool IsDone => _isDone;

    /// <summary>No answer: unreadable file, connection failure, time-out or an address of no known kind.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer with an error status; a missing file counts as 404.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>200 for a file that was read; the server's status for http(s); 0 when no answer came.</summary>
    public long StatusCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body; null unless the request succeeded.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Starts reading <paramref name="address"/>; the time-out defaults to <see cref="DefaultTimeout"/>.</summary>
    public static LocalHttpGet Send(string address, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        var request = new LocalHttpGet(address, timeout ?? DefaultTimeout);
        request.Start();
        return request;
    }

    private void Start()
    {
        var cancel = new CancellationTokenSource(Timeout);
        cancel.Token.Register(() => Finish(0, null, $"{Address}: no answer within {Timeout.TotalSeconds:0.###} s", network: true));
        _ = Task.Run(async () =>
        {
            try
            {
                await Read(cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // The time-out has already finished the request.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or InvalidDataException
                or NotSupportedException or ArgumentException or FormatException or OperationCanceledException)
            {
                Finish(0, null, $"{Address}: {e.Message}", network: true);
            }
            finally
            {
                cancel.Dispose();
            }
        });
    }

    private async Task Read(CancellationToken cancel)
    {
        string address = Address;
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using HttpResponseMessage answer = await SharedHttp.Client.GetAsync(address, cancel).ConfigureAwait(false);
            byte[] body = await answer.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            long status = (long)answer.StatusCode;
            if (status >= 400)
            {
                Finish(status, null, $"{address}: status {status}", network: false);
            }
            else
            {
                Finish(status, body, null, network: false);
            }

            return;
        }

        if (address.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            int bang = address.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0)
            {
                Finish(0, null, $"{address}: a jar address names no entry after \"!/\"", network: true);
                return;
            }

            string archive = FilePath(address[4..bang]);
            string entryName = Uri.UnescapeDataString(address[(bang + 2)..]);
            if (!File.Exists(archive))
            {
                NotFound(archive);
                return;
            }

            using ZipArchive zip = await ZipFile.OpenReadAsync(archive, cancel).ConfigureAwait(false);
            ZipArchiveEntry? entry = zip.GetEntry(entryName);
            if (entry is null)
            {
                NotFound(entryName + " in " + archive);
                return;
            }

            using Stream stream = await entry.OpenAsync(cancel).ConfigureAwait(false);
            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy, cancel).ConfigureAwait(false);
            Finish(200, copy.ToArray(), null, network: false);
            return;
        }

        if (address.Contains("://", StringComparison.Ordinal) && !address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            Finish(0, null, $"{address}: not a file, jar or http(s) address", network: true);
            return;
        }

        string path = FilePath(address);
        if (!File.Exists(path))
        {
            NotFound(path);
            return;
        }

        Finish(200, await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false), null, network: false);
    }

    private static string FilePath(string address) =>
        address.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(address).LocalPath : address;

    private void NotFound(string what) => Finish(404, null, $"{what}: no such file", network: false);

    private void Finish(long status, byte[]? bytes, string? error, bool network)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        StatusCode = status;
        Bytes = bytes;
        Error = error;
        IsNetworkError = error is not null && network;
        IsHttpError = error is not null && !network;

        // Written last: a poller that sees IsDone sees the members above as well.
        _isDone = true;
    }
}
