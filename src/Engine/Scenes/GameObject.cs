using Lumo.Engine.Runtime;

namespace Lumo.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, an active flag, a place in a parent/child hierarchy and a list of components.
/// </summary>
/// <remarks>
/// <see cref="Destroy"/> acts at once: the disable and destroy steps of every component of the object and of its
/// children run before it returns, and the object leaves its scene.
/// </remarks>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private readonly List<GameObject> _children = [];
    private bool _activeSelf = true;
    private bool _destroying;

    /// <summary>Makes an active object at the root of the active scene (or of the scene being built).</summary>
    public GameObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        World = Player.Current.World;
        Scene = World.SceneForNewObjects;
        Scene.Roots.Add(this);
    }

    public string Name { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public Scene Scene { get; private set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => Siblings.IndexOf(this);

    public bool IsDestroyed { get; private set; }

    internal SceneWorld World { get; }

    internal event Action? Destroyed;

    private List<GameObject> Siblings => Parent?._children ?? Scene.Roots;

    /// <summary>Destroys the object, its components and its children at once.</summary>
    public static void Destroy(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.DestroyInternal(detach: true);
    }

    /// <summary>The first active object of the loaded scenes with this name, in scene order and then depth first.</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Player.Current.World.Find(name);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshTree();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (into the parent's scene), or to the roots of its scene for null.</summary>
    public void SetParent(GameObject? parent)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            for (GameObject? ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
            {
                if (ReferenceEquals(ancestor, this))
                {
                    throw new ArgumentException("An object cannot be moved under itself or its own children.", nameof(parent));
                }
            }
        }

        Siblings.Remove(this);
        Parent = parent;
        if (parent is null)
        {
            Scene.Roots.Add(this);
        }
        else
        {
            parent._children.Add(this);
            SetSceneOfTree(parent.Scene);
        }

        RefreshTree();
    }

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        List<GameObject> siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        Add(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (content scenes name their types).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException(type.FullName + " could not be created.", nameof(type)));
        Add(component);
        return component;
    }

    /// <summary>The first live component that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public IReadOnlyList<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (Component component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its children, depth first, on active objects only.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        return GetComponentInChildren<T>(includeInactive: false);
    }

    public T? GetComponentInChildren<T>(bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (GameObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its children, depth first.</summary>
    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public override string ToString()
    {
        return Name;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
    }

    /// <summary>Moves a root object and its children to another scene.</summary>
    internal void MoveToScene(Scene scene)
    {
        GameObject root = this;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (ReferenceEquals(root.Scene, scene))
        {
            return;
        }

        root.Scene.Roots.Remove(root);
        scene.Roots.Add(root);
        root.SetSceneOfTree(scene);
    }

    /// <summary>Disable steps first (parents before children), then destroy steps, so no component sees a half-destroyed sibling enabled.</summary>
    internal void DestroyInternal(bool detach)
    {
        if (IsDestroyed || _destroying)
        {
            return;
        }

        _destroying = true;
        DisableTree();
        foreach (Component component in _components.ToArray())
        {
            component.DestroyInternal(detach: false);
        }

        foreach (GameObject child in _children.ToArray())
        {
            child.DestroyInternal(detach: false);
        }

        IsDestroyed = true;
        _components.Clear();
        if (detach)
        {
            Siblings.Remove(this);
        }

        Action? destroyed = Destroyed;
        Destroyed = null;
        destroyed?.Invoke();
    }

    private void Add(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        World.Register(component);
        component.Refresh();
    }

    private void DisableTree()
    {
        foreach (Component component in _components.ToArray())
        {
            component.Disable();
        }

        foreach (GameObject child in _children.ToArray())
        {
            child.DisableTree();
        }
    }

    private void RefreshTree()
    {
        foreach (Component component in _components.ToArray())
        {
            component.Refresh();
        }

        foreach (GameObject child in _children.ToArray())
        {
            child.RefreshTree();
        }
    }

    private void SetSceneOfTree(Scene scene)
    {
        Scene = scene;
        foreach (GameObject child in _children)
        {
            child.SetSceneOfTree(scene);
        }
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (Component component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                result.Add(match);
            }
        }

        foreach (GameObject child in _children)
        {
            child.CollectInChildren(result, includeInactive);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("The object '" + Name + "' has been destroyed.");
        }
    }
}
