using Lumo.Engine.Scenes;

/// <summary>
/// Keeps the room bars on screen while the Skarnet game runs: the launcher unloads the download scene once the
/// game scene is loaded next to it, so the bars' root moves into that game scene and lives as long as the game.
/// The bars' own camera draws after the game's, so the game's picture never covers them.
/// </summary>
internal sealed class SkarnetBarsKeeper : Component
{
    protected override void Awake()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // The one scene the launcher loads next to its own is the game scene; the bars move once and stay with it.
        if (mode != LoadSceneMode.Additive || ReferenceEquals(scene, GameObject.Scene) || GameObject.Parent is not null)
        {
            return;
        }

        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.MoveGameObjectToScene(GameObject, scene);
    }
}
