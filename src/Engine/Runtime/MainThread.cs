namespace Lumo.Engine.Runtime;

/// <summary>The queue of work for the main thread of the current player.</summary>
public static class MainThread
{
    /// <summary>True on the thread that steps the current player's frames.</summary>
    public static bool IsMainThread => Player.CurrentOrNull?.IsOnMainThread ?? false;

    /// <summary>
    /// Queues <paramref name="work"/> on the current player from any thread; it runs at the start of the next
    /// frame, in post order. Work for a player that has since been disposed is dropped.
    /// </summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Player.Current.PostInternal(work);
    }
}
