namespace Lumo.Engine.Scenes;

/// <summary>A scene: a named set of root objects, loaded by name through <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>True from the moment the scene is loaded until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    internal List<GameObject> Roots => _roots;

    /// <summary>The root objects, in the order they were placed; a copy.</summary>
    public IReadOnlyList<GameObject> GetRootGameObjects()
    {
        return _roots.ToArray();
    }

    public override string ToString()
    {
        return Name;
    }
}
