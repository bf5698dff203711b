using Lumo.Engine.Audio;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Events;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Lumo.TestSupport;
using Newtonsoft.Json;
using Zorvik;

namespace Lumo.Module.Tests.host;

/// <summary>
/// A headless player with the module's scenes registered, a recording host receiver, the engine log lines and
/// every route message published on the bus. The module state, which lives for the process, starts fresh.
/// </summary>
public abstract class LumoTest : IDisposable
{
    private PlayerScope _scope;

    protected LumoTest()
    {
        ModuleState.Reset();
        _scope = StartPlayer(RuntimePlatform.Other, null);
    }

    protected Player Player => _scope.Player;

    internal HostReceiver Host { get; } = new();

    protected List<(string Text, LogType Type)> Lines => _scope.Log;

    /// <summary>Route messages published on the bus, as (type, game type).</summary>
    protected List<(int Type, int GameType)> Published { get; } = [];

    protected static LumoIns Ins => LumoIns.getInstance();

    public virtual void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
        ModuleState.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A fresh player on <paramref name="platform"/>; the lines and messages recorded so far are dropped.</summary>
    protected void UsePlatform(RuntimePlatform platform, Action<PlayerOptions>? configure = null)
    {
        _scope.Dispose();
        _scope = StartPlayer(platform, configure);
        Published.Clear();
        Host.Actions.Clear();
    }

    /// <summary>Loads the start scene and runs its first frame, then forgets what that start logged and sent.</summary>
    protected void StartModule()
    {
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        Player.Step();
        Lines.Clear();
        Host.Actions.Clear();
    }

    protected void SendRoute(string json)
    {
        Player.SendMessage(ModuleScenes.RouteObjectName, ModuleScenes.RouteMethodName, json);
    }

    protected void SendRoute(int type, int gameType, Dictionary<string, object?>? payload = null)
    {
        SendRoute(RouteText(type, gameType, payload));
    }

    protected static string RouteText(int type, int gameType, Dictionary<string, object?>? payload = null)
    {
        return JsonConvert.SerializeObject(new RounteMsg { type = type, gameType = gameType, jsonRus = payload });
    }

    /// <summary>The names of the loaded scenes, in the engine's order.</summary>
    protected static List<string> LoadedScenes()
    {
        return Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).ToList();
    }

    /// <summary>The first live <typeparamref name="T"/> on the objects of the loaded scenes.</summary>
    protected static T FindComponent<T>()
        where T : class
    {
        return Enumerable.Range(0, SceneManager.SceneCount)
            .SelectMany(i => SceneManager.GetSceneAt(i).GetRootGameObjects())
            .SelectMany(root => root.GetComponentsInChildren<T>())
            .First();
    }

    /// <summary>Host actions of a platform other than Android, read back from the engine log as (id, text).</summary>
    protected List<(string Id, string Text)> LoggedActions()
    {
        return Lumo.Module.TestSupport.LoggedActions.Read(Lines.Select(line => line.Text));
    }

    /// <summary>Registers stand-ins for mode scenes: a root with a camera, an audio listener and a canvas, and a child camera.</summary>
    protected static void RegisterModeScenes(params string[] names)
    {
        foreach (string name in names)
        {
            SceneManager.Register(name, BuildModeScene);
        }
    }

    protected static void BuildModeScene(Scene scene)
    {
        var root = new GameObject(scene.Name + "Root");
        root.AddComponent<Camera>();
        root.AddComponent<AudioListener>();
        root.AddComponent<Canvas>();
        var child = new GameObject(scene.Name + "Child");
        child.SetParent(root);
        child.AddComponent<Camera>();
    }

    private PlayerScope StartPlayer(RuntimePlatform platform, Action<PlayerOptions>? configure)
    {
        var options = new PlayerOptions { Platform = platform, FixedDeltaTime = 1f / 60f, Quiet = true, ScreenWidth = 360, ScreenHeight = 640 };
        configure?.Invoke(options);
        var scope = new PlayerScope(options);
        ModuleScenes.Register();
        EventBus.Global.Subscribe<RounteMsg>(message => Published.Add((message.type, message.gameType)));
        return scope;
    }
}
