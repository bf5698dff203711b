using Lumo.Engine.Scenes;

namespace Lumo.Platform.Content;

/// <summary>The result of a scene load from content.</summary>
public sealed class LoadedScene
{
    private readonly Scene? _scene;

    internal LoadedScene(Scene? scene, SceneLoadOperation? operation)
    {
        _scene = scene;
        Operation = operation;
    }

    /// <summary>The loaded scene; null while a load without activation waits to be activated.</summary>
    public Scene? Scene => _scene ?? Operation?.Scene;

    /// <summary>The scene manager's operation, when the scene was loaded on a frame; null when it was built at once.</summary>
    public SceneLoadOperation? Operation { get; }

    /// <summary>Lets a load started without activation finish on the next frame.</summary>
    public void Activate()
    {
        if (Operation is not null)
        {
            Operation.AllowSceneActivation = true;
        }
    }
}
