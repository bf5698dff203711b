using System.Security.Cryptography;
using System.Text;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;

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
    private readonly MainThreadCompletion _completion = new();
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
            byte[] cached = await File.ReadAllBytesAsync(cacheFile, task.Token).ConfigureAwait(false);
            if (Decode(cached) is { } fromCache)
            {
                return new ImageLoadResult(fromCache, task.Index, task.Url, cached, ImageFormat.Detect(cached), cacheFile);
            }

            // A damaged cache file is fetched again rather than failing the image for good.
            File.Delete(cacheFile);
        }

        if (!Uri.TryCreate(task.Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ImageLoadException("not an http or https address");
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(task.Token);
        timeout.CancelAfter(_options.Timeout);
        using HttpResponseMessage answer = await SharedHttp.Client.GetAsync(uri, timeout.Token).ConfigureAwait(false);
        if ((int)answer.StatusCode >= 400)
        {
            throw new ImageLoadException($"status {(int)answer.StatusCode}");
        }

        byte[] bytes = await answer.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        Texture2D texture = Decode(bytes) ?? throw new ImageLoadException($"its {bytes.Length} bytes are not an image the engine decodes");
        await WriteCache(cacheFile, bytes).ConfigureAwait(false);
        return new ImageLoadResult(texture, task.Index, task.Url, bytes, ImageFormat.Detect(bytes), cacheFile);
    }

    private static Texture2D? Decode(byte[] bytes)
    {
        if (ImageFormat.Detect(bytes).FileExtension.Length == 0)
        {
            return null;
        }

        var texture = new Texture2D(1, 1);
        try
        {
            return texture.LoadImage(bytes) ? texture : null;
        }
        catch (ArgumentException)
        {
            // The decoder may refuse a damaged image by throwing rather than by answering false.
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
