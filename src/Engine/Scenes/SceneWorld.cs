/*
 * Keeps the loaded scenes and registered components of one player and takes them through building,
 * waking, starting, updating and unloading. Load runs a builder with _building set, so components
 * registered meanwhile collect in _deferredWake; once the new scene is listed, WakeDeferred
 * refreshes them and the SceneLoaded handlers are called. Queued operations, starts and updates
 * wait for their Run methods, and Compact drops destroyed components after MarkDirty. The start
 * and update passes walk the lists by index, so Compact must not run inside one.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;

namespace Lumo.Engine.Scenes;

/// <summary>The scenes, objects and components of one player, and the scene loads due on later frames.</summary>
internal sealed class SceneWorld
{
    internal const string KeepAliveSceneName = "DontDestroyOnLoad";
    internal const string InitialSceneName = "Untitled";

    /// <summary>
    /// Names compare ordinally, so "Menu" and "menu" are two different scenes.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    /// <summary>
    /// Filled only while a builder runs; emptied by WakeDeferred on success and by DiscardBuilt on
    /// failure.
    /// </summary>
    private readonly List<Component> _deferredWake = [];
    private readonly List<SceneLoadOperation> _operations = [];
    private Scene? _active;
    /// <summary>
    /// Non-null only while a builder runs. It directs new objects into the unfinished scene, defers
    /// waking and blocks a nested Load.
    /// </summary>
    private Scene? _building;
    /// <summary>
    /// Null until the first KeepAlive call. It is compared by reference, so an ordinary scene that
    /// merely has the same name gets no special treatment.
    /// </summary>
    private Scene? _keepAlive;
    private bool _dirty;

    public SceneWorld(Player player)
    {
        Player = player;
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Player Player { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene ActiveScene => _active ?? throw new InvalidOperationException("No scene is loaded.");

    public Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>
    /// Adds the scene directly: no builder runs and SceneLoaded is not raised. Until this or a Load
    /// has run, ActiveScene throws.
    /// </summary>
    public void LoadInitialScene()
    {
        var scene = new Scene(InitialSceneName) { IsLoaded = true };
        _loaded.Add(scene);
        _active = scene;
    }

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name)
    {
        return _builders.ContainsKey(name);
    }

    public void Register(Component component)
    {
        _components.Add(component);
        if (_building is not null)
        {
            // Objects of a scene being built wake together once the whole scene stands, so that fields set by
            // the set-up are in place when their Awake runs.
            component.WakeDeferred = true;
            _deferredWake.Add(component);
        }
    }

    public void ScheduleStart(Component component)
    {
        _pendingStart.Add(component);
    }

    public void MarkDirty()
    {
        _dirty = true;
    }

    /// <summary>Loads a scene at once; throws when the name is unknown or the builder fails (the loaded scenes then stay as they were).</summary>
    public Scene Load(string name, Action<Scene>? builder, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_building is not null)
        {
            throw new InvalidOperationException("A scene cannot be loaded while the scene '" + _building.Name + "' is being built.");
        }

        // A builder passed by the caller wins over a registered one. The lookup comes before any
        // state changes, so an unknown name leaves everything untouched.
        builder ??= _builders.GetValueOrDefault(name)
            ?? throw new ArgumentException("Scene '" + name + "' cannot be loaded: no scene of that name is registered.", nameof(name));

        var scene = new Scene(name);
        _building = scene;
        try
        {
            builder(scene);
        }
        catch
        {
            // The catch block runs before the finally block, so DiscardBuilt can still read the
            // roots of _building.
            DiscardBuilt();
            throw;
        }
        finally
        {
            _building = null;
        }

        if (mode == LoadSceneMode.Single)
        {
            // Old scenes go only after the builder has succeeded, which is why a failed build
            // leaves them loaded. The loop needs a copy because Unload removes from _loaded.
            foreach (Scene old in _loaded.ToArray())
            {
                if (!ReferenceEquals(old, _keepAlive))
                {
                    Unload(old);
                }
            }
        }

        scene.IsLoaded = true;
        _loaded.Add(scene);
        // An additive load keeps the current active scene and takes its place only when there is
        // none.
        if (mode == LoadSceneMode.Single || _active is null)
        {
            _active = scene;
        }

        // Waking comes after the scene is listed, so an Awake that calls Find can already reach
        // its objects; handlers come last and see a woken scene.
        WakeDeferred();
        RaiseSceneLoaded(scene, mode);
        return scene;
    }

    /// <summary>Unloads at once; refuses (and says why) for "DontDestroyOnLoad", a scene not loaded, and the last other scene.</summary>
    public string? TryUnload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            return "Scene '" + scene.Name + "' cannot be unloaded: it is not loaded.";
        }

        if (ReferenceEquals(scene, _keepAlive))
        {
            return "Scene 'DontDestroyOnLoad' cannot be unloaded.";
        }

        // The keep-alive scene does not count: with Menu and DontDestroyOnLoad loaded the count is
        // 1 and Menu is refused, while a further Level scene makes it 2 and lets Menu go.
        if (_loaded.Count(s => !ReferenceEquals(s, _keepAlive)) <= 1)
        {
            return "Scene '" + scene.Name + "' cannot be unloaded: it is the last loaded scene; load another scene by name instead.";
        }

        Unload(scene);
        return null;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, _keepAlive) || !_loaded.Contains(scene))
        {
            return false;
        }

        _active = scene;
        return true;
    }

    public void KeepAlive(GameObject gameObject)
    {
        if (_keepAlive is null)
        {
            _keepAlive = new Scene(KeepAliveSceneName) { IsLoaded = true };
            // The scene is listed at the point of first use, so scenes loaded later stand after it
            // in load order.
            _loaded.Add(_keepAlive);
        }

        gameObject.MoveToScene(_keepAlive);
    }

    public void Enqueue(SceneLoadOperation operation)
    {
        _operations.Add(operation);
    }

    /// <summary>
    /// Searches scenes in load order and each root depth first, returning the first match. A scene
    /// still being built is not in _loaded, so its objects are not found.
    /// </summary>
    public GameObject? Find(string name)
    {
        foreach (Scene scene in _loaded)
        {
            foreach (GameObject root in scene.Roots)
            {
                GameObject? found = FindIn(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Runs the operations that were asked for on an earlier frame, highest priority first.</summary>
    public void RunSceneOperations()
    {
        if (_operations.Count == 0)
        {
            return;
        }

        int frame = Player.Clock.FrameCount;
        // An operation requested on frame 10 is first due on frame 11. The sort is stable, so
        // equal priorities run in request order, and the list is a snapshot, so running operations
        // may change the queue.
        List<SceneLoadOperation> due = _operations
            .Where(op => op.RequestedFrame < frame)
            .OrderByDescending(op => op.Priority)
            .ToList();
        foreach (SceneLoadOperation operation in due)
        {
            // A load held back from activation stays queued and is looked at again on the next
            // call; unloads ignore the flag.
            if (!operation.AllowSceneActivation && !operation.IsUnload)
            {
                operation.MarkReady();
                continue;
            }

            // Removed before it runs, so an operation that throws is not tried again on the next
            // frame.
            _operations.Remove(operation);
            operation.Run(this);
        }
    }

    public void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        var waiting = new List<Component>();
        // Components that wake during this pass (made by a Start) are appended and started in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component component = _pendingStart[i];
            if (!component.TryStart())
            {
                waiting.Add(component);
            }
        }

        // Only components that refused to start remain. With A and B pending, if A starts and
        // thereby adds C, B refuses and C starts, the list ends as B alone.
        _pendingStart.Clear();
        _pendingStart.AddRange(waiting);
    }

    public void RunUpdates()
    {
        // Components added during this pass wait for their Start on the next frame.
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            _components[i].RunUpdate();
        }
    }

    public void Compact()
    {
        if (_dirty)
        {
            _dirty = false;
            _components.RemoveAll(c => c.IsDestroyed);
            _pendingStart.RemoveAll(c => c.IsDestroyed);
        }
    }

    public void NotifyApplicationPause(bool paused)
    {
        foreach (Component component in _components.ToArray())
        {
            component.NotifyPause(paused);
        }
    }

    public void DestroyAll()
    {
        // Tears down everything, including the keep-alive scene and the last scene, which
        // TryUnload would refuse.
        foreach (Scene scene in _loaded.ToArray())
        {
            foreach (GameObject root in scene.Roots.ToArray())
            {
                root.DestroyInternal(detach: true);
            }

            scene.IsLoaded = false;
        }

        _loaded.Clear();
        _operations.Clear();
        _components.Clear();
        _pendingStart.Clear();
    }

    private static GameObject? FindIn(GameObject gameObject, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!gameObject.ActiveInHierarchy)
        {
            return null;
        }

        if (gameObject.Name == name)
        {
            return gameObject;
        }

        foreach (GameObject child in gameObject.Children)
        {
            GameObject? found = FindIn(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void Unload(Scene scene)
    {
        foreach (GameObject root in scene.Roots.ToArray())
        {
            root.DestroyInternal(detach: true);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene))
        {
            // Falls back to the earliest loaded ordinary scene. During a single-mode load this
            // ends at null once the last old scene goes, and Load then sets the new one.
            _active = _loaded.FirstOrDefault(s => !ReferenceEquals(s, _keepAlive));
        }
    }

    private void WakeDeferred()
    {
        // The list is copied and cleared first, because an Awake may itself load a scene and fill
        // it again. All flags are cleared before the first Refresh, so no component is still
        // marked deferred while another wakes.
        Component[] deferred = _deferredWake.ToArray();
        _deferredWake.Clear();
        foreach (Component component in deferred)
        {
            component.WakeDeferred = false;
        }

        foreach (Component component in deferred)
        {
            component.Refresh();
        }
    }

    /// <summary>
    /// Gathers objects both from the deferred components and from the scene's roots, since a root
    /// without registered components appears only in the latter. Distinct matters because an object
    /// with two components would otherwise be destroyed more than once.
    /// </summary>
    private void DiscardBuilt()
    {
        // Nothing of a failed build has woken, so no life-cycle step runs for it; objects the set-up already
        // kept alive go too.
        GameObject[] built = _deferredWake.Select(c => c.GameObject).Concat(_building?.Roots ?? []).Distinct().ToArray();
        foreach (Component component in _deferredWake)
        {
            component.WakeDeferred = false;
        }

        _deferredWake.Clear();
        foreach (GameObject gameObject in built)
        {
            gameObject.DestroyInternal(detach: true);
        }

        // The discarded components are still in _components, so the next Compact has to remove
        // them.
        MarkDirty();
    }

    private void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Action<Scene, LoadSceneMode>? handlers = SceneLoaded;
        if (handlers is null)
        {
            return;
        }

        // Handlers are called one by one, each under its own Guard, because a plain multicast call
        // would stop at the first one that throws.
        foreach (Action<Scene, LoadSceneMode> handler in handlers.GetInvocationList().Cast<Action<Scene, LoadSceneMode>>())
        {
            EngineLog.Guard(() => handler(scene, mode));
        }
    }
}
