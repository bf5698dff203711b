using System.Diagnostics;
using Lumo.Platform.Content;
using Microsoft.AspNetCore.Http;

namespace Lumo.Bench.Goals;

/// <summary>
/// A folder of built content on loopback that answers catalog requests at once and trickles each package out a few
/// bytes a millisecond, so that a download scene over it shows its bar moving at every frame for a minute or more.
/// </summary>
internal sealed class TricklingContentServer : IDisposable
{
    private const string PackageFolder = "packages/";

    private readonly ContentServer _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _folder;
    private readonly int _bytesPerSecond;
    private long _sent;
    private int _whole;

    public TricklingContentServer(string folder, int bytesPerSecond)
    {
        _folder = folder;
        _bytesPerSecond = bytesPerSecond;
        _server = ContentServer.Start(folder);
        _server.Intercept = (context, path) => path.StartsWith(PackageFolder, StringComparison.Ordinal) && Trickle(context, path);
    }

    public string BaseAddress => _server.BaseAddress;

    /// <summary>Package bytes sent so far.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>True once a package went out whole: a download over the server may then be at its end.</summary>
    public bool SentWhole => Volatile.Read(ref _whole) > 0;

    public void Dispose()
    {
        _stop.Cancel();
        _server.Dispose();
        _stop.Dispose();
    }

    private bool Trickle(HttpContext context, string path)
    {
        string file = Path.Combine(_folder, path);
        if (!ContentPaths.IsSafeRelative(path) || !File.Exists(file))
        {
            return false;
        }

        byte[] bytes = File.ReadAllBytes(file);
        context.Response.ContentLength = bytes.Length;
        context.Response.ContentType = "application/octet-stream";
        Stream body = context.Response.Body;
        var clock = Stopwatch.StartNew();
        int at = 0;
        try
        {
            while (at < bytes.Length)
            {
                if (_stop.IsCancellationRequested || context.RequestAborted.IsCancellationRequested)
                {
                    context.Abort();
                    return true;
                }

                int due = (int)Math.Min(bytes.Length, (long)(clock.Elapsed.TotalSeconds * _bytesPerSecond));
                if (due > at)
                {
                    body.Write(bytes, at, due - at);
                    body.Flush();
                    Interlocked.Add(ref _sent, due - at);
                    at = due;
                }

                Thread.Sleep(1);
            }

            Interlocked.Increment(ref _whole);
        }
        catch (Exception exception) when (exception is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The download went away (its scene or its delivery ended).
        }

        return true;
    }
}
