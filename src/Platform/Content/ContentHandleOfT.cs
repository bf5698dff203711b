namespace Lumo.Platform.Content;

/// <summary>A content operation with a typed result.</summary>
public sealed class ContentHandle<T> : ContentHandle
{
    private Action<ContentHandle<T>>? _completed;

    internal ContentHandle(Action<Action> post)
        : base(post)
    {
    }

    /// <summary>Called on the main thread when the handle completes; a handle that is already done calls the subscriber within the subscription.</summary>
    public event Action<ContentHandle<T>>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                Notify(value, this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>The result; the default of <typeparamref name="T"/> until the handle has succeeded, and after release.</summary>
    public new T? Result => base.Result is T result ? result : default;

    /// <summary>Waits as <see cref="ContentHandle.WaitForCompletion"/> does, then gives the result.</summary>
    public new T? WaitForCompletion()
    {
        base.WaitForCompletion();
        return Result;
    }

    private protected override void RaiseCompleted()
    {
        Action<ContentHandle<T>>? completed = _completed;
        _completed = null;
        if (completed is null)
        {
            return;
        }

        foreach (Action<ContentHandle<T>> subscriber in completed.GetInvocationList().Cast<Action<ContentHandle<T>>>())
        {
            Notify(subscriber, this);
        }
    }

    private protected override void ClearSubscribers() => _completed = null;
}
