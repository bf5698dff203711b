using Lumo.Engine.Runtime;

namespace Lumo.Platform.Content;

/// <summary>
/// Makes the handles of the content delivery and runs their work off the main thread, turning every way the work
/// can end into a finished handle: a caller may be blocked in <see cref="ContentHandle.WaitForCompletion"/>.
/// </summary>
internal sealed class ContentTaskRunner : IDisposable
{
    private readonly Action<Action>? _post;
    private readonly CancellationTokenSource _shutdown = new();
    private volatile bool _disposed;

    /// <param name="post">Where completions go; null for the main thread of the player current when each handle is made.</param>
    public ContentTaskRunner(Action<Action>? post)
    {
        _post = post;
    }

    /// <summary>Cancelled when the delivery shuts down.</summary>
    public CancellationToken Shutdown => _shutdown.Token;

    public bool IsDisposed => _disposed;

    public ContentHandle<T> NewHandle<T>() => new(_post ?? new MainThreadPoster().Post);

    public ContentHandle<T> Failed<T>(Exception error)
    {
        ContentHandle<T> handle = NewHandle<T>();
        handle.FailNow(error);
        return handle;
    }

    /// <summary>A handle that has succeeded within the call, for a result that is already there.</summary>
    public ContentHandle<T> Done<T>(T result)
    {
        if (_disposed)
        {
            return Failed<T>(new ContentException("the content delivery has shut down"));
        }

        ContentHandle<T> handle = NewHandle<T>();
        handle.SucceedNow(result);
        return handle;
    }

    public ContentHandle<T> Run<T>(Func<CancellationToken, Task<T>> work, Func<float>? progress = null)
    {
        ContentHandle<T> handle = NewHandle<T>();
        if (progress is not null)
        {
            handle.SetProgress(progress);
        }

        if (_disposed)
        {
            handle.FailNow(new ContentException("the content delivery has shut down"));
            return handle;
        }

        _ = Task.Run(async () =>
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(handle.Cancellation, _shutdown.Token);
            try
            {
                handle.Succeed(await work(linked.Token).ConfigureAwait(false));
            }
            catch (OperationCanceledException) when (linked.IsCancellationRequested)
            {
                handle.Fail(new ContentException("the operation was stopped: its handle was released or the content delivery shut down"));
            }
            catch (ContentException e)
            {
                handle.Fail(e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                handle.Fail(new ContentException("the content cache could not be used", e));
            }
            catch (Exception e)
            {
                handle.Fail(new ContentException($"content operation failed ({e.GetType().Name})", e));
            }
        });
        return handle;
    }

    public void Dispose()
    {
        _disposed = true;
        _shutdown.Cancel();
    }
}
