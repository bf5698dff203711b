namespace Lumo.Platform.Net;

/// <summary>One queued image: what to load, the caller's index, and its cancellation.</summary>
internal sealed class ImageTask(string url, int index)
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _cancelled;

    public string Url { get; } = url;

    public int Index { get; } = index;

    public bool IsCancelled => _cancelled;

    public CancellationToken Token => _cancel.Token;

    public void Cancel()
    {
        _cancelled = true;
        _cancel.Cancel();
    }
}
