namespace Lumo.Engine.Runtime;

/// <summary>
/// Posts work to the main thread of the player that was current when the poster was made, for operations that
/// complete there. When that player has gone in the meantime, or none was running, the work is dropped rather
/// than run in another player's world.
/// </summary>
public sealed class MainThreadPoster
{
    private readonly Player? _owner = Player.CurrentOrNull;

    /// <summary>Queues <paramref name="work"/> from any thread; it runs at the start of the owner's next frame, in post order.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _owner?.PostInternal(work);
    }
}
