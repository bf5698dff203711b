using Microsoft.AspNetCore.Http;

namespace Lumo.EndToEnd.Launchers;

/// <summary>
/// Serves one package of a content folder up to a given byte and holds the rest back until released, so that a
/// test can see a download in the middle.
/// </summary>
internal sealed class StalledPackage : IDisposable
{
    private readonly string _path;
    private readonly byte[] _bytes;
    private readonly int _stallAt;
    private readonly ManualResetEventSlim _released = new(false);
    private readonly ManualResetEventSlim _reached = new(false);

    public StalledPackage(string servedFolder, string path, int stallAt)
    {
        _path = path;
        _bytes = File.ReadAllBytes(Path.Combine(servedFolder, path));
        _stallAt = stallAt;
    }

    /// <summary>True once the first part has been sent.</summary>
    public bool Reached => _reached.IsSet;

    /// <summary>The server's fault hook: answers this package's requests, leaves every other request alone.</summary>
    public bool Serve(HttpContext context, string path)
    {
        if (path != _path)
        {
            return false;
        }

        HttpResponse response = context.Response;
        try
        {
            response.ContentLength = _bytes.Length;
            response.Body.Write(_bytes, 0, _stallAt);
            response.Body.Flush();
            _reached.Set();
            _released.Wait(TimeSpan.FromSeconds(30));
            response.Body.Write(_bytes, _stallAt, _bytes.Length - _stallAt);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client stopped listening: a test that releases the module leaves the download behind.
            context.Abort();
        }

        return true;
    }

    public void Release() => _released.Set();

    public void Dispose()
    {
        _released.Set();
    }
}
