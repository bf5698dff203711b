using System.Security.Cryptography;
using System.Text;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;

namespace Lumo.Platform.Net;

/// <summary>
/// Loads images from http(s) URLs with at most <see cref="ImageLoaderOptions.MaxRunning"/> loads at once and the
/// rest waiting in order. Each URL has one cache file, named after the SHA-256 of the URL, which every loader on
/// the same folder reuses. Downloading, caching and decoding run off the main thread; results and failures are
/// delivered on the main thread, and a cancelled task delivers nothing.
/// </summary>
public sealed class QueuedImageLoader : IDisposable
{
    private readonly ImageLoaderOptions _options;
    private readonly Action<ImageLoadResult> _loaded;
    private readonly Action<ImageLoadFailure>? _failed;
    private readonly MainThreadPoster _completion = new();
    private readonly Lock _gate = new();
    private readonly Queue<ImageTask> _waiting = new();
    private readonly HashSet<ImageTask> _running = [];
    private volatile bool _disposed;

    public QueuedImageLoader(ImageLoaderOptions options, Action<ImageLoadResult> loaded, Action<ImageLoadFailure>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loaded);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxRunning);
        ArgumentOutOfRangeException.ThrowIfNegative(options.MaxWaiting);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxPixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxDownloadBytes);
        _options = options;
        _loaded = loaded;
        _failed = failed;
        Directory.CreateDirectory(options.CacheFolder);
    }

    public int RunningCount
    {
        get
        {
            lock (_gate)
            {
                return _running.Count;
            }
        }
    }

    public int WaitingCount
    {
        get
        {
            lock (_gate)
            {
                return _waiting.Count;
            }
        }
    }

    /// <summary>The cache file name of <paramref name="url"/>: the SHA-256 of its UTF-8 text in lower-case hex.</summary>
    public static string CacheFileNameFor(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    /// <summary>Queues <paramref name="url"/>; its result carries <paramref name="index"/>. False when the waiting queue is full.</summary>
    public bool AddTask(string url, int index)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var task = new ImageTask(url, index);
            if (_running.Count < _options.MaxRunning)
            {
                Start(task);
            }
            else if (_options.MaxWaiting > 0 && _waiting.Count >= _options.MaxWaiting)
            {
                return false;
            }
            else
            {
                _waiting.Enqueue(task);
            }

            return true;
        }
    }

    /// <summary>Drops every waiting task.</summary>
    public void CancelAllWaiting()
    {
        lock (_gate)
        {
            foreach (ImageTask task in _waiting)
            {
                task.Cancel();
            }

            _waiting.Clear();
        }
    }

    /// <summary>Stops every running load; their slots go to waiting tasks at once.</summary>
    public void CancelAllRunning()
    {
        lock (_gate)
        {
            foreach (ImageTask task in _running)
            {
                task.Cancel();
            }

            _running.Clear();
            StartWaiting();
        }
    }

    /// <summary>Cancels every waiting and running task; nothing is delivered afterwards.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CancelAllWaiting();
            CancelAllRunning();
        }
    }

    private void Start(ImageTask task)
    {
        _running.Add(task);
        _ = Task.Run(() => Run(task));
    }

    private void StartWaiting()
    {
        while (!_disposed && _running.Count < _options.MaxRunning && _waiting.TryDequeue(out ImageTask? next))
        {
            Start(next);
        }
    }

    private async Task Run(ImageTask task)
    {
        try
        {
            ImageLoadResult result = await Load(task).ConfigureAwait(false);
            _completion.Post(() =>
            {
                if (!task.IsCancelled && !_disposed)
                {
                    _loaded(result);
                }
            });
        }
        catch (OperationCanceledException) when (task.IsCancelled)
        {
            // A cancelled task delivers nothing.
        }
        catch (OperationCanceledException)
        {
            Fail(task, $"no answer within {_options.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is ImageLoadException or IOException or UnauthorizedAccessException or HttpRequestException)
        {
            Fail(task, e.Message);
        }
        catch (Exception e)
        {
            // Nothing else is expected here; the failure still reaches the caller, with what went wrong.
            Fail(task, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            lock (_gate)
            {
                if (_running.Remove(task))
                {
                    StartWaiting();
                }
            }
        }
    }

    private async Task<ImageLoadResult> Load(ImageTask task)
    {
        string cacheFile = Path.Combine(_options.CacheFolder, CacheFileNameFor(task.Url));
        if (File.Exists(cacheFile))
        {
            if (new FileInfo(cacheFile).Length <= _options.MaxDownloadBytes)
            {
                byte[] cached = await File.ReadAllBytesAsync(cacheFile, task.Token).ConfigureAwait(false);
                if (TryDecode(task, cached, out _) is { } fromCache)
                {
                    return new ImageLoadResult(fromCache, task.Index, task.Url, cached, ImageFormat.Detect(cached), cacheFile);
                }
            }

            // A damaged cache file, or one the limits no longer allow, is fetched again rather than taken.
            File.Delete(cacheFile);
        }

        if (!Uri.TryCreate(task.Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ImageLoadException("not an http or https address");
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(task.Token);
        timeout.CancelAfter(_options.Timeout);
        using HttpResponseMessage answer = await SharedHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if ((int)answer.StatusCode >= 400)
        {
            throw new ImageLoadException($"status {(int)answer.StatusCode}");
        }

        byte[] bytes = await ReadBounded(answer.Content, timeout.Token).ConfigureAwait(false);
        Texture2D texture = TryDecode(task, bytes, out string failure) ?? throw new ImageLoadException(failure);
        await WriteCache(cacheFile, bytes).ConfigureAwait(false);
        return new ImageLoadResult(texture, task.Index, task.Url, bytes, ImageFormat.Detect(bytes), cacheFile);
    }

    // The body is refused by its announced length when there is one, and otherwise as soon as it passes the limit,
    // so no more than the limit is ever held.
    private async Task<byte[]> ReadBounded(HttpContent content, CancellationToken cancel)
    {
        long limit = _options.MaxDownloadBytes;
        if (content.Headers.ContentLength is long announced && announced > limit)
        {
            throw new ImageLoadException($"its {announced} bytes are more than the {limit} allowed");
        }

        using Stream body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var bytes = new MemoryStream();
        byte[] buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + read > limit)
            {
                throw new ImageLoadException($"it brings more than the {limit} bytes allowed");
            }

            bytes.Write(buffer, 0, read);
        }

        return bytes.ToArray();
    }

    private Texture2D? TryDecode(ImageTask task, byte[] bytes, out string failure)
    {
        failure = $"its {bytes.Length} bytes are not an image the engine decodes";
        if (ImageFormat.Detect(bytes).FileExtension.Length == 0)
        {
            return null;
        }

        try
        {
            // The texture is named after the last segment of its address, which holds no query.
            string address = RestAddress.WithoutQuery(task.Url);
            return Texture2D.Decode(address[(address.LastIndexOf('/') + 1)..], bytes, _options.MaxPixels);
        }
        catch (InvalidDataException e)
        {
            failure = e.Message;
            return null;
        }
        catch (ArgumentException)
        {
            // The decoder may refuse a damaged image by throwing rather than by answering.
            return null;
        }
    }

    private static async Task WriteCache(string cacheFile, byte[] bytes)
    {
        // Written aside and moved in, so a loader reading the same URL never sees half a file.
        string partial = cacheFile + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await File.WriteAllBytesAsync(partial, bytes).ConfigureAwait(false);
            File.Move(partial, cacheFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"image cache file {cacheFile} not written: {e.Message}");
            File.Delete(partial);
        }
    }

    private void Fail(ImageTask task, string message)
    {
        _completion.Post(() =>
        {
            if (task.IsCancelled || _disposed)
            {
                return;
            }

            // A plain line: a failed image is the caller's to report, through the failure callback or not at all.
            EngineLog.Log($"image {RestAddress.WithoutQuery(task.Url)} not loaded: {message}");
            _failed?.Invoke(new ImageLoadFailure(task.Index, task.Url, message));
        });
    }
}
