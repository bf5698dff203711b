using Lumo.Platform.Content;

/// <summary>
/// A cached asynchronous load: the untyped handle, and the completion subscription of its typed form, so that a
/// later load of the same key can wait on it whatever type that load asks for.
/// </summary>
internal sealed class AsyncLoadHandle
{
    private readonly Action<Action<ContentHandle>> _subscribe;

    private AsyncLoadHandle(ContentHandle handle, Action<Action<ContentHandle>> subscribe)
    {
        Handle = handle;
        _subscribe = subscribe;
    }

    public ContentHandle Handle { get; }

    public static AsyncLoadHandle Of<T>(ContentHandle<T> handle)
    {
        return new AsyncLoadHandle(handle, callback => handle.Completed += completed => callback(completed));
    }

    /// <summary>Calls <paramref name="callback"/> when the load completes; within the call when it is done already.</summary>
    public void OnCompleted(Action<ContentHandle> callback)
    {
        _subscribe(callback);
    }
}
