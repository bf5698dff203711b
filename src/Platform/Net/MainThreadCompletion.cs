using Lumo.Engine.Runtime;

namespace Lumo.Platform.Net;

/// <summary>
/// Posts a completion to the main thread of the player that was current when the operation began; when that
/// player has gone in the meantime, the completion is dropped rather than run in another player's world.
/// </summary>
internal sealed class MainThreadCompletion
{
    private readonly Player _owner = Player.Current;

    public void Post(Action work)
    {
        if (_owner.IsDisposed)
        {
            return;
        }

        try
        {
            MainThread.Post(() =>
            {
                if (!_owner.IsDisposed)
                {
                    work();
                }
            });
        }
        catch (InvalidOperationException) when (_owner.IsDisposed)
        {
            // The player went away between the test and the post, leaving none current.
        }
    }
}
