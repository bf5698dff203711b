using Lumo.Engine.Scenes;

/// <summary>
/// The content loader: every asset the module and the game logic take from content delivery goes through its
/// reference-counted caches.
/// </summary>
public class AddressableResLoader : Singleton<AddressableResLoader>
{
    public void StopAllCort()
    {
        StopAllTasks();
    }

    public void UnloadAllReference()
    {
    }
}
