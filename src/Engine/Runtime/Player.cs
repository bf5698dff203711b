using System.Collections.Concurrent;
using System.Reflection;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Events;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tasks;

namespace Lumo.Engine.Runtime;

/// <summary>
/// The frame loop and the world it steps. One player is current per process; everything in it belongs to the
/// main thread, which is the thread that steps its frames.
/// </summary>
/// <remarks>
/// A frame runs: the main-thread queue, due scene loads and unloads, <see cref="BeforeUpdate"/>, the start of
/// components that have not started, Update of enabled components, task steps, and the renderer. A failure of
/// any callback is written to the engine log as an exception line and the frame goes on.
/// </remarks>
public sealed class Player : IDisposable
{
    private static volatile Player? s_current;

    private readonly ConcurrentQueue<Action> _queue = new();
    private volatile int _mainThreadId;
    private bool _stepping;
    private bool _disposed;

    private Player(PlayerOptions options)
    {
        Options = options;
        Platform = options.Platform;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Renderer = options.Renderer;
        QuietLog = options.Quiet;
        Clock = new FrameClock(options.FixedDeltaTime);
        Random = options.RandomSeed is int seed ? new Random(seed) : new Random();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Events = new EventBus();
        Tasks = new FrameTaskScheduler(this);
        World = new SceneWorld(this);
    }

    /// <summary>The running player; throws when none runs.</summary>
    public static Player Current => s_current ?? throw new InvalidOperationException("No player is running: call Player.Start first.");

    /// <summary>Hook for input polling, raised each frame after the queue and before components update.</summary>
    public event Action? BeforeUpdate;

    /// <summary>The renderer called at the end of each frame; the window may set it after start.</summary>
    public IFrameRenderer? Renderer { get; set; }

    public bool IsDisposed => _disposed;

    internal static Player? CurrentOrNull => s_current;

    internal PlayerOptions Options { get; }

    internal RuntimePlatform Platform { get; set; }

    internal int ScreenWidth { get; set; }

    internal int ScreenHeight { get; set; }

    internal bool QuietLog { get; }

    internal FrameClock Clock { get; }

    internal Random Random { get; }

    internal EventBus Events { get; }

    internal FrameTaskScheduler Tasks { get; }

    internal SceneWorld World { get; }

    internal Dictionary<(Type, string), Asset> ResourceCache { get; } = [];

    internal bool IsOnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Starts a player with an empty scene "Untitled" loaded and active, and makes it current (disposing the previous one).</summary>
    public static Player Start(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        s_current?.Dispose();
        var player = new Player(options);
        s_current = player;
        player.World.LoadInitialScene();
        return player;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        _stepping = true;
        _mainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            Clock.Advance();
            RunQueue();
            World.RunSceneOperations();
            Invoke(BeforeUpdate);
            World.RunStarts();
            World.RunUpdates();
            Tasks.StepAll();
            World.Compact();
            if (Renderer is IFrameRenderer renderer)
            {
                EngineLog.Guard(renderer.Render);
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; tells whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>
    /// Calls the public instance method <paramref name="methodName"/> taking one text on every component of the
    /// active object named <paramref name="objectName"/>. Failures become engine log lines. Called off the main
    /// thread, the call is queued for the next frame.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string text)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsOnMainThread)
        {
            PostInternal(() => SendMessage(objectName, methodName, text));
            return;
        }

        GameObject? target = World.Find(objectName);
        if (target is null)
        {
            EngineLog.Error("SendMessage " + methodName + ": no active object named '" + objectName + "'");
            return;
        }

        bool received = false;
        foreach (Component component in target.GetComponents<Component>())
        {
            MethodInfo? method = component.GetType().GetMethod(
                methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null)
            {
                continue;
            }

            received = true;
            try
            {
                method.Invoke(component, [text]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Exception(e.InnerException);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        if (!received)
        {
            EngineLog.Error("SendMessage " + methodName + " has no receiver on object '" + objectName + "'");
        }
    }

    /// <summary>Tells every awake component that the application was paused (true) or resumed (false).</summary>
    public void NotifyApplicationPause(bool paused)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        World.NotifyApplicationPause(paused);
    }

    /// <summary>Destroys every object of every scene (their disable and destroy steps run) and stops the player.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // The thread that disposes runs the last destroy steps, so their log lines reach listeners at once.
        _mainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            World.DestroyAll();
            Tasks.Clear();
        }
        finally
        {
            _disposed = true;
            _queue.Clear();
            if (ReferenceEquals(s_current, this))
            {
                s_current = null;
            }
        }
    }

    internal void PostInternal(Action work)
    {
        if (!_disposed)
        {
            _queue.Enqueue(work);
        }
    }

    private static void Invoke(Action? hook)
    {
        if (hook is null)
        {
            return;
        }

        foreach (Action handler in hook.GetInvocationList().Cast<Action>())
        {
            EngineLog.Guard(handler);
        }
    }

    private void RunQueue()
    {
        // Work posted while the queue runs waits for the next frame, so a self-posting loop cannot stall a frame.
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out Action? work); i++)
        {
            EngineLog.Guard(work);
        }
    }
}
