using Lumo.Engine.Audio;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Events;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Zorvik;

/// <summary>
/// Where the host's orders enter: each route message is published on the global bus first, then the route carries
/// out the orders it owns (leave the game, REST configuration, module release). It also switches between the
/// scenes of several loaded modes for the game logic.
/// </summary>
public sealed class Route : Singleton<Route>
{
    /// <summary>The game mode of the scene that the route last brought to the front.</summary>
    public int currentGameType;

    /// <summary>
    /// The host's entry, by send-message. A text that is not a route message changes nothing and is one engine
    /// warning naming where it is wrong: the host gets no report of its own bad text.
    /// </summary>
    public void receiveMessages(string json)
    {
        RounteMsg? message = RouteJson.TryReadMessage(json, out string error);
        if (message is null)
        {
            // A warning, not an error: the error-log forwarder would hand the host its own text back, with a stack.
            EngineLog.Warning("Route receiveMessages: the route message is " + error);
            return;
        }

        EventBus.Global.Publish(message);
        switch (message.type)
        {
            case -100:
                LumoIns.getInstance().onExitGame();
                if (Application.Platform == RuntimePlatform.Android)
                {
                    SceneManager.LoadScene(SceneTable.AndroidEmpty);
                }

                break;
            case -2:
                TakeRestConfiguration(message);
                break;
            case -1 when message.gameType == 0:
                LumoIns.getInstance().release();
                break;
        }
    }

    /// <summary>Loads the download scene of the message's game type next to the loaded scenes.</summary>
    public void createLumoScene(RounteMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        SceneManager.LoadScene(SceneTable.DownloadScene(msg.gameType), LoadSceneMode.Additive);
    }

    /// <summary>
    /// Unloads the only loaded scene, or else the first scene of the message's mode (announced by 1001); then,
    /// when the message is about the current mode, brings the remaining mode scene to the front (announced by 1000).
    /// </summary>
    public void SwitchAndroidEmpty(RounteMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        int count = SceneManager.SceneCount;
        if (count == 1)
        {
            SceneManager.UnloadScene(SceneManager.GetSceneAt(0));
        }
        else if (count > 1 && FirstLoaded(scene => SceneTable.IsSceneOf(msg.gameType, scene.Name)) is Scene modeScene)
        {
            EventBus.Global.Publish(new RounteMsg { type = 1001, gameType = currentGameType });
            AddressableResLoader.Instance?.StopAllCort();
            EngineLog.Log("销毁了" + modeScene.Name);
            SceneManager.UnloadScene(modeScene);
        }

        if (msg.gameType == currentGameType)
        {
            AfterUnload();
        }
    }

    /// <summary>Makes the scene of the current mode active, with the cameras, listeners and canvases of every other scene's roots off.</summary>
    public void ShowCurrentSceneOnly()
    {
        string gameScene = SceneTable.GameScene(currentGameType);
        string downloadScene = SceneTable.DownloadScene(currentGameType);
        Scene? target = FirstLoaded(scene => gameScene.Length > 0 && scene.Name == gameScene)
            ?? FirstLoaded(scene => downloadScene.Length > 0 && scene.Name == downloadScene);
        if (target is null)
        {
            return;
        }

        EngineLog.Log("   ShowCurrentSceneOnly 这个是名字 " + target.Name);
        SceneManager.SetActiveScene(target);
        foreach (Scene scene in LoadedScenes())
        {
            bool front = ReferenceEquals(scene, target);
            if (front)
            {
                EngineLog.Log("   ShowCurrentSceneOnly 设置这个 " + scene.Name);
                SceneManager.SetActiveScene(scene);
            }
            else
            {
                EngineLog.Log("   ShowCurrentSceneOnly 筛出去 " + scene.Name);
            }

            foreach (GameObject root in scene.GetRootGameObjects())
            {
                SetEnabled(root.GetComponent<Camera>(), front);
                SetEnabled(root.GetComponent<AudioListener>(), front);
                SetEnabled(root.GetComponent<Canvas>(), front);
            }
        }

        foreach (Scene scene in LoadedScenes())
        {
            EngineLog.Log("   ShowCurrentSceneOnly " + scene.Name);
        }

        EngineLog.Log("   ShowCurrentSceneOnly2222 " + SceneManager.GetActiveScene().Name);
    }

    /// <summary>Destroys the route's own object.</summary>
    public void autoDestroy()
    {
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineLog.Log(" Route 释放了");
    }

    private static void TakeRestConfiguration(RounteMsg message)
    {
        NetworkConfig? config = RouteJson.TryConvert<NetworkConfig>(message.jsonRus, out string error);
        if (error.Length > 0)
        {
            // The previous configuration stays: requests keep going to a host that was once good.
            EngineLog.Warning("Route receiveMessages: the REST configuration is " + error);
            return;
        }

        if (NetworkManage.Instance is NetworkManage network)
        {
            network.config = config;
        }
    }

    private static IEnumerable<Scene> LoadedScenes()
    {
        int count = SceneManager.SceneCount;
        var scenes = new Scene[count];
        for (int i = 0; i < count; i++)
        {
            scenes[i] = SceneManager.GetSceneAt(i);
        }

        return scenes;
    }

    private static Scene? FirstLoaded(Func<Scene, bool> match)
    {
        return LoadedScenes().FirstOrDefault(match);
    }

    private static void SetEnabled(Component? component, bool enabled)
    {
        if (component is not null)
        {
            component.Enabled = enabled;
        }
    }

    private void AfterUnload()
    {
        foreach (Scene scene in LoadedScenes())
        {
            EngineLog.Log("   namememem " + scene.Name);
        }

        if (SceneManager.SceneCount <= 1)
        {
            Sound.Instance?.reset();
            return;
        }

        Scene? first = FirstLoaded(scene => scene.Name != SceneTable.GameEnter && scene.Name != SceneTable.DontDestroyOnLoad);
        if (first is not null && SceneTable.ModeOf(first.Name) is int mode)
        {
            currentGameType = mode;
        }

        ShowCurrentSceneOnly();
        EventBus.Global.Publish(new RounteMsg { type = 1000, gameType = currentGameType });
    }
}
