using Lumo.Engine.Scenes;

/// <summary>Keeps its object (with its root and everything under it) across scene loads, in "DontDestroyOnLoad".</summary>
public class KeepGameObjectAlive : Component
{
    /// <summary>The scale that <see cref="AutoCanvasScaler"/> last worked out; 1 until one wakes.</summary>
    public static float scaleFactor = 1f;

    protected override void Start()
    {
        SceneManager.DontDestroyOnLoad(GameObject);
    }
}
