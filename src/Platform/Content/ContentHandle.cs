using Lumo.Engine.Diagnostics;
using Lumo.Engine.Tasks;
using Lumo.Platform.CodeLoading;

namespace Lumo.Platform.Content;

/// <summary>
/// One content operation. The work runs off the main thread; its completion (done flag, status, result,
/// subscribers) happens on the main thread, either through the main-thread queue or at once inside
/// <see cref="WaitForCompletion"/>, whichever comes first.
/// </summary>
public abstract class ContentHandle : IFrameWait
{
    private readonly Action<Action> _post;
    private readonly ManualResetEventSlim _finished = new(false);
    private readonly CancellationTokenSource _cancellation = new();
    private Func<float>? _progress;
    private Action? _onRelease;
    private Action? _waitHook;
    private object? _finishedResult;
    private Exception? _finishedError;
    private bool _finishedAuthenticated;
    private CodeOrigin? _finishedOrigin;
    private int _finishState;
    private int _completeState;
    private int _releaseState;
    private object? _result;
    private Exception? _error;

    private protected ContentHandle(Action<Action> post)
    {
        _post = post;
    }

    /// <summary>True until the handle is released.</summary>
    public bool IsValid => Volatile.Read(ref _releaseState) == 0;

    public bool IsDone { get; private set; }

    public ContentStatus Status { get; private set; }

    /// <summary>The result, untyped; null until the handle has succeeded, and after release.</summary>
    public object? Result => IsValid ? _result : null;

    /// <summary>From 0 to 1; a download reports the share of its bytes that has arrived.</summary>
    public float PercentComplete
    {
        get
        {
            if (Status == ContentStatus.Succeeded)
            {
                return 1f;
            }

            return Math.Clamp(_progress?.Invoke() ?? 0f, 0f, 1f);
        }
    }

    /// <summary>The failure, when the handle failed.</summary>
    public Exception? Error => _error;

    /// <summary>The full text of the failure (what failed, where, and why); empty unless the handle failed.</summary>
    public string ErrorText => _error?.Message ?? string.Empty;

    /// <summary>
    /// True when the result comes from a verified package of a catalog whose signature was checked against the
    /// configured public key. Code must run only from such results.
    /// </summary>
    public bool IsAuthenticated { get; private set; }

    /// <summary>
    /// For a text asset of an authenticated catalog: the proof the code loader asks for before it runs the bytes
    /// as a logic module. Null for everything else.
    /// </summary>
    public CodeOrigin? CodeOrigin { get; private set; }

    internal CancellationToken Cancellation => _cancellation.Token;

    /// <summary>
    /// Blocks the calling thread until the work is done, then completes the handle at once (subscribers run
    /// within this call), without the main-thread queue. Call it from the main thread.
    /// </summary>
    public void WaitForCompletion()
    {
        if (!IsValid)
        {
            return;
        }

        _waitHook?.Invoke();
        _finished.Wait();
        Complete();
    }

    /// <summary>Releases the handle: its result is let go, work still running is cancelled and its subscribers are not called.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _releaseState, 1) != 0)
        {
            return;
        }

        _cancellation.Cancel();
        _onRelease?.Invoke();
        _onRelease = null;
        ClearSubscribers();
    }

    internal void SetProgress(Func<float> progress) => _progress = progress;

    internal void OnRelease(Action onRelease) => _onRelease = onRelease;

    /// <summary>Queues work where this handle completes, for work that must run on a frame before it can finish.</summary>
    internal void Post(Action work) => _post(work);

    /// <summary>Runs first in <see cref="WaitForCompletion"/>, for work whose last step would otherwise wait for a frame.</summary>
    internal void SetWaitHook(Action hook) => _waitHook = hook;

    /// <summary>Records the result of the work, from any thread, and queues the completion; the first outcome wins.</summary>
    internal void Succeed(object? result, bool isAuthenticated = false, CodeOrigin? origin = null) =>
        Finish(result, null, isAuthenticated, origin);

    /// <summary>Records the failure of the work, from any thread, and queues the completion; the first outcome wins.</summary>
    internal void Fail(Exception error) => Finish(null, error, false, null);

    /// <summary>Fails the handle within the call, for errors found before any work starts.</summary>
    internal void FailNow(Exception error)
    {
        Fail(error);
        Complete();
    }

    /// <summary>Succeeds the handle within the call, for a result that is already there: no frame is waited for.</summary>
    internal void SucceedNow(object? result, bool isAuthenticated = false, CodeOrigin? origin = null)
    {
        Succeed(result, isAuthenticated, origin);
        Complete();
    }

    private protected abstract void RaiseCompleted();

    private protected abstract void ClearSubscribers();

    private protected static void Notify<THandle>(Action<THandle> subscriber, THandle handle)
    {
        try
        {
            subscriber(handle);
        }
        catch (Exception e)
        {
            // One failing subscriber must neither stop the others nor break the frame loop.
            EngineLog.Exception(e);
        }
    }

    private void Finish(object? result, Exception? error, bool isAuthenticated, CodeOrigin? origin)
    {
        if (Interlocked.Exchange(ref _finishState, 1) != 0)
        {
            return;
        }

        _finishedResult = result;
        _finishedError = error;
        _finishedAuthenticated = isAuthenticated;
        _finishedOrigin = origin;
        _finished.Set();

        // With no player to complete on, the handle completes when someone waits for it.
        _post(Complete);
    }

    private void Complete()
    {
        if (!_finished.IsSet || Interlocked.Exchange(ref _completeState, 1) != 0)
        {
            return;
        }

        if (_finishedError is null)
        {
            _result = _finishedResult;
            Status = ContentStatus.Succeeded;
            IsAuthenticated = _finishedAuthenticated;
            CodeOrigin = _finishedOrigin;
        }
        else
        {
            _error = _finishedError;
            Status = ContentStatus.Failed;
        }

        IsDone = true;
        if (IsValid)
        {
            RaiseCompleted();
        }
    }
}
