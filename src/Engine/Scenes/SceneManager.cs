using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;

namespace Lumo.Engine.Scenes;

/// <summary>
/// The scenes of the current player: built-in scenes registered by name with a builder (the scene's set-up),
/// loads by name alone or additively, at once or on a later frame, unloads, the active scene and the loaded
/// scenes in the order they were loaded.
/// </summary>
/// <remarks>
/// The player starts with an empty scene "Untitled". A load by name alone builds the new scene, destroys the
/// objects of every loaded scene but "DontDestroyOnLoad", and then wakes the new scene's objects (all of them
/// after the whole set-up has run), makes it active and raises <see cref="SceneLoaded"/>. "DontDestroyOnLoad"
/// joins the loaded list when the first object is kept and counts as a loaded scene; it is never unloaded and
/// never active. The last loaded scene besides it cannot be unloaded.
/// </remarks>
public static class SceneManager
{
    /// <summary>The scene of the objects kept across loads.</summary>
    public const string DontDestroyOnLoadSceneName = SceneWorld.KeepAliveSceneName;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => World.SceneLoaded += value;
        remove => World.SceneLoaded -= value;
    }

    /// <summary>Number of loaded scenes, "DontDestroyOnLoad" included once it exists.</summary>
    public static int SceneCount => World.Loaded.Count;

    private static SceneWorld World => Player.Current.World;

    /// <summary>Registers (or replaces) a built-in scene: the builder places its objects.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        World.Register(name, builder);
    }

    public static bool IsRegistered(string name)
    {
        return World.IsRegistered(name);
    }

    /// <summary>Loads a registered scene at once; an unknown name is an engine error line and changes nothing.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!World.IsRegistered(name))
        {
            EngineLog.Error(NotRegistered(name));
            return;
        }

        World.Load(name, null, mode);
    }

    /// <summary>Loads a scene at once with a builder supplied by the caller; a builder that throws leaves the loaded scenes as they were.</summary>
    public static Scene LoadScene(string name, Action<Scene> builder, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return World.Load(name, builder, mode);
    }

    /// <summary>Loads a registered scene on a later frame; an unknown name gives an operation that has already failed.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!World.IsRegistered(name))
        {
            return SceneLoadOperation.Failed(NotRegistered(name), null);
        }

        return Enqueue(SceneLoadOperation.ForLoad(name, null, mode, Time.FrameCount));
    }

    /// <summary>Loads a scene on a later frame with a builder supplied by the caller (scenes from content).</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, Action<Scene> builder, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(builder);
        return Enqueue(SceneLoadOperation.ForLoad(name, builder, mode, Time.FrameCount));
    }

    /// <summary>Unloads at once; false (with an engine error line) when the scene is not loaded, is "DontDestroyOnLoad" or is the last other scene.</summary>
    public static bool UnloadScene(Scene scene)
    {
        string? error = World.TryUnload(scene);
        if (error is not null)
        {
            EngineLog.Error(error);
            return false;
        }

        return true;
    }

    /// <summary>Unloads on a later frame; a scene that is not loaded gives an operation that has already failed.</summary>
    public static SceneLoadOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
        {
            return SceneLoadOperation.Failed("Scene '" + scene.Name + "' cannot be unloaded: it is not loaded.", scene);
        }

        return Enqueue(SceneLoadOperation.ForUnload(scene, Time.FrameCount));
    }

    public static Scene GetActiveScene()
    {
        return World.ActiveScene;
    }

    /// <summary>Makes a loaded scene active (new objects go into it); false for "DontDestroyOnLoad" and scenes not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return World.SetActive(scene);
    }

    /// <summary>The loaded scene at <paramref name="index"/>, in load order.</summary>
    public static Scene GetSceneAt(int index)
    {
        IReadOnlyList<Scene> loaded = World.Loaded;
        if (index < 0 || index >= loaded.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "There are " + loaded.Count + " loaded scenes.");
        }

        return loaded[index];
    }

    /// <summary>The first loaded scene with this name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        return World.Loaded.FirstOrDefault(s => s.Name == name);
    }

    /// <summary>Keeps the object's root (and everything under it) across loads, in the "DontDestroyOnLoad" scene.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.IsDestroyed)
        {
            throw new InvalidOperationException("The object '" + gameObject.Name + "' has been destroyed.");
        }

        World.KeepAlive(gameObject);
    }

    /// <summary>Moves a root object (and everything under it) into another loaded scene, whose life it then shares.</summary>
    public static void MoveGameObjectToScene(GameObject gameObject, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(scene);
        if (gameObject.IsDestroyed || !scene.IsLoaded)
        {
            throw new InvalidOperationException("The object '" + gameObject.Name + "' can move only while it lives, into a loaded scene.");
        }

        if (gameObject.Parent is not null)
        {
            throw new ArgumentException("Only a root object moves to another scene; '" + gameObject.Name + "' has a parent.", nameof(gameObject));
        }

        gameObject.MoveToScene(scene);
    }

    private static SceneLoadOperation Enqueue(SceneLoadOperation operation)
    {
        World.Enqueue(operation);
        return operation;
    }

    private static string NotRegistered(string name)
    {
        return "Scene '" + name + "' cannot be loaded: no scene of that name is registered.";
    }
}
