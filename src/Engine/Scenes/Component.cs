using System.Collections;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Tasks;

namespace Lumo.Engine.Scenes;

/// <summary>
/// The base of everything that lives on a <see cref="GameObject"/>. The loop calls the life-cycle steps:
/// Awake when the component is added to an active object (or when its object first becomes active),
/// OnEnable whenever it becomes enabled on an active object, Start once before its first Update,
/// Update each frame while enabled and active, OnDisable when it stops being so, OnDestroy when it is destroyed
/// (only if it had woken).
/// </summary>
/// <remarks>
/// Frame tasks keep running while the component is disabled and pause while its object is inactive in the
/// hierarchy; they end when the component is destroyed.
/// </remarks>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _awake;
    private bool _enableNotified;
    private bool _destroying;

    /// <summary>The object this component sits on.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException(GetType().Name + " is not on an object: add components with AddComponent.");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is not null)
            {
                Refresh();
            }
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>True when enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enableNotified && !IsDestroyed;

    internal bool IsStarted { get; private set; }

    internal bool WakeDeferred { get; set; }

    internal bool IsAwake => _awake;

    /// <summary>The liveness test: false for null and for a destroyed component.</summary>
    public static bool IsAlive(Component? component)
    {
        return component is not null && !component.IsDestroyed;
    }

    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.DestroyInternal(detach: true);
    }

    public static void Destroy(GameObject gameObject)
    {
        GameObject.Destroy(gameObject);
    }

    public T? GetComponent<T>()
        where T : class
    {
        return GameObject.GetComponent<T>();
    }

    /// <summary>Starts a frame task on this component; its first step runs before this call returns.</summary>
    public FrameTask StartTask(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("A task cannot start on the destroyed component " + GetType().Name + ".");
        }

        return World.Player.Tasks.Start(this, steps);
    }

    public void StopTask(FrameTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (ReferenceEquals(task.Owner, this))
        {
            task.Stop();
        }
    }

    public void StopAllTasks()
    {
        World.Player.Tasks.StopAll(this);
    }

    public override string ToString()
    {
        return (_gameObject?.Name ?? "(no object)") + " (" + GetType().Name + ")";
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    private SceneWorld World => GameObject.World;

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
    }

    /// <summary>Brings the life-cycle state in line with the enabled flag and the object's activity.</summary>
    internal void Refresh()
    {
        if (IsDestroyed || WakeDeferred || _gameObject is null || _gameObject.IsDestroyed)
        {
            return;
        }

        bool active = _gameObject.ActiveInHierarchy;
        if (active && !_awake)
        {
            _awake = true;
            World.ScheduleStart(this);
            EngineLog.Guard(Awake);
            if (IsDestroyed || _gameObject.IsDestroyed)
            {
                return;
            }

            active = _gameObject.ActiveInHierarchy;
        }

        bool shouldBeEnabled = active && _enabled;
        if (shouldBeEnabled && !_enableNotified)
        {
            _enableNotified = true;
            EngineLog.Guard(OnEnable);
        }
        else if (!shouldBeEnabled && _enableNotified)
        {
            _enableNotified = false;
            EngineLog.Guard(OnDisable);
        }
    }

    /// <summary>Runs Start when the component is enabled on an active object; tells whether it ran (or never will).</summary>
    internal bool TryStart()
    {
        if (IsDestroyed || IsStarted)
        {
            return true;
        }

        if (!_enableNotified)
        {
            return false;
        }

        IsStarted = true;
        EngineLog.Guard(Start);
        return true;
    }

    internal void RunUpdate()
    {
        if (IsStarted && _enableNotified && !IsDestroyed)
        {
            // Inline rather than through Player.Guard: a delegate per component per frame is garbage the loop can skip.
            try
            {
                Update();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal void NotifyPause(bool paused)
    {
        if (_awake && !IsDestroyed)
        {
            EngineLog.Guard(() => OnApplicationPause(paused));
        }
    }

    internal void Disable()
    {
        if (_enableNotified && !IsDestroyed)
        {
            _enableNotified = false;
            EngineLog.Guard(OnDisable);
        }
    }

    internal void DestroyInternal(bool detach)
    {
        if (IsDestroyed || _destroying || _gameObject is null)
        {
            return;
        }

        _destroying = true;
        Disable();
        if (_awake)
        {
            EngineLog.Guard(OnDestroy);
        }

        IsDestroyed = true;
        World.Player.Tasks.StopAll(this);
        World.MarkDirty();
        if (detach)
        {
            _gameObject.RemoveComponent(this);
        }
    }
}
