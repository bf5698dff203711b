using Lumo.Engine.Diagnostics;
using Lumo.Engine.Tasks;

namespace Lumo.Engine.Scenes;

/// <summary>
/// An asynchronous scene load or unload. It runs on a later frame than the one that asked for it, highest
/// <see cref="Priority"/> first; a load whose <see cref="AllowSceneActivation"/> is false waits at progress 0.9.
/// </summary>
public sealed class SceneLoadOperation : IFrameWait
{
    private readonly string? _name;
    private readonly Action<Scene>? _builder;
    private readonly LoadSceneMode _mode;
    private readonly Scene? _unloadTarget;
    private Action<SceneLoadOperation>? _completed;

    private SceneLoadOperation(string? name, Action<Scene>? builder, LoadSceneMode mode, Scene? unloadTarget, int requestedFrame)
    {
        _name = name;
        _builder = builder;
        _mode = mode;
        _unloadTarget = unloadTarget;
        RequestedFrame = requestedFrame;
        Scene = unloadTarget;
    }

    public bool IsDone { get; private set; }

    /// <summary>0 when asked for, 0.9 while a load waits for activation, 1 when done.</summary>
    public float Progress { get; private set; }

    /// <summary>While false, a load holds at 0.9 instead of placing its scene; unloads do not wait for it.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>The loaded scene (or the scene being unloaded); null for a load that failed or has not run.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the operation failed; null when it succeeded or has not run.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when the operation is done; a handler added after that runs at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                EngineLog.Guard(() => value(this));
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    internal int RequestedFrame { get; }

    internal bool IsUnload => _unloadTarget is not null;

    internal static SceneLoadOperation ForLoad(string name, Action<Scene>? builder, LoadSceneMode mode, int frame)
    {
        return new SceneLoadOperation(name, builder, mode, null, frame);
    }

    internal static SceneLoadOperation ForUnload(Scene scene, int frame)
    {
        return new SceneLoadOperation(null, null, LoadSceneMode.Additive, scene, frame);
    }

    internal static SceneLoadOperation Failed(string error, Scene? scene)
    {
        var operation = new SceneLoadOperation(null, null, LoadSceneMode.Additive, scene, 0);
        EngineLog.Error(error);
        operation.Complete(scene, error);
        return operation;
    }

    internal void MarkReady()
    {
        Progress = 0.9f;
    }

    internal void Run(SceneWorld world)
    {
        if (_unloadTarget is not null)
        {
            string? error = world.TryUnload(_unloadTarget);
            if (error is not null)
            {
                EngineLog.Error(error);
            }

            Complete(_unloadTarget, error);
            return;
        }

        try
        {
            Scene scene = world.Load(_name!, _builder, _mode);
            Complete(scene, null);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Complete(null, e.Message);
        }
    }

    private void Complete(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        Progress = 1f;
        IsDone = true;
        Action<SceneLoadOperation>? handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (Action<SceneLoadOperation> handler in handlers.GetInvocationList().Cast<Action<SceneLoadOperation>>())
        {
            EngineLog.Guard(() => handler(this));
        }
    }
}
