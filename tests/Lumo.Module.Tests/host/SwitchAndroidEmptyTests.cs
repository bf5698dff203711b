/*
 * Checks how Route leaves a game mode: SwitchAndroidEmpty unloads a scene of the requested type,
 * and a follow-up then decides what the remaining scenes mean. With a mode scene left, that scene
 * becomes active and alone keeps its camera, listener and canvas enabled. Published notices,
 * loaded scenes, currentGameType and log lines together show which path was taken. Load prepares
 * the exact scene list and clears the log, so it must run before the call under test.
 */
using Lumo.Engine.Audio;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

namespace Lumo.Module.Tests.host;

public sealed class SwitchAndroidEmptyTests : LumoTest
{
    public SwitchAndroidEmptyTests()
    {
        RegisterModeScenes("GameEnter", "Download", "Ready", "SkarnetGame");
    }

    private static Route Route => Route.Instance!;

    [Fact]
    public void With_the_start_a_download_and_a_game_scene_the_download_scene_goes_and_the_game_scene_comes_to_the_front()
    {
        Load("GameEnter", "Download", "Ready");

        // Both Download and Ready belong to type 0, but only Download goes. Ready is left, so the
        // follow-up keeps type 0, publishes 1000 and brings Ready to the front.
        Route.SwitchAndroidEmpty(new RounteMsg { gameType = 0 });

        Assert.Equal([(1001, 0), (1000, 0)], Published);
        Assert.Equal(["GameEnter", "Ready"], LoadedScenes());
        Assert.Equal(0, Route.currentGameType);
        Assert.Equal("Ready", SceneManager.GetActiveScene().Name);
        AssertFront("Ready", "GameEnter");
        Assert.Equal(
            [
                "销毁了Download",
                "   namememem GameEnter",
                "   namememem Ready",
                "   ShowCurrentSceneOnly 这个是名字 Ready",
                "   ShowCurrentSceneOnly 筛出去 GameEnter",
                "   ShowCurrentSceneOnly 设置这个 Ready",
                "   ShowCurrentSceneOnly GameEnter",
                "   ShowCurrentSceneOnly Ready",
                "   ShowCurrentSceneOnly2222 Ready",
            ],
            Lines.Select(l => l.Text));
    }

    [Fact]
    public void The_follow_up_takes_the_current_mode_from_the_first_mode_scene_left()
    {
        Load("GameEnter", "Ready", "SkarnetGame");

        Route.SwitchAndroidEmpty(new RounteMsg { gameType = 0 });

        // Unloading Ready publishes 1001 with 0. SkarnetGame is the mode scene left, so the
        // current type becomes 2 before 1000 is published with it.
        Assert.Equal([(1001, 0), (1000, 2)], Published);
        Assert.Equal(2, Route.currentGameType);
        Assert.Equal("SkarnetGame", SceneManager.GetActiveScene().Name);
        AssertFront("SkarnetGame", "GameEnter");
    }

    [Fact]
    public void A_switch_for_another_mode_than_the_current_one_unloads_its_scene_and_stops_there()
    {
        Load("GameEnter", "Ready", "SkarnetGame");

        Route.SwitchAndroidEmpty(new RounteMsg { gameType = 2 });

        // The message names type 2 while the current type is 0. SkarnetGame is unloaded and 1001
        // published, but the follow-up does not run: there is no 1000 and none of its log lines.
        Assert.Equal([(1001, 0)], Published);
        Assert.Equal(["GameEnter", "Ready"], LoadedScenes());
        Assert.Equal(0, Route.currentGameType);
        Assert.Equal(["销毁了SkarnetGame"], Lines.Select(l => l.Text));
    }

    [Fact]
    public void With_two_scenes_the_mode_scene_goes_and_the_single_scene_left_only_pauses_the_sound()
    {
        Load("GameEnter", "Ready");
        new GameObject("Sound").AddComponent<Sound>();
        // Lets the new Sound component start, so that anything it logs is gone before the switch
        // is checked.
        Player.Step();
        Lines.Clear();

        Route.SwitchAndroidEmpty(new RounteMsg { gameType = 0 });

        // Only GameEnter remains, so the follow-up stops at pausing the sound and 1000 is not
        // published.
        Assert.Equal([(1001, 0)], Published);
        Assert.Equal(["GameEnter"], LoadedScenes());
        Assert.Equal(
            ["销毁了Ready", "   namememem GameEnter", "Start------    暂停了Sound (Sound)", "clientCallback101 Sound reset"],
            Lines.Select(l => l.Text));
    }

    [Fact]
    public void With_one_scene_the_engine_is_asked_to_unload_it_and_nothing_is_published()
    {
        Load("Ready");

        Route.SwitchAndroidEmpty(new RounteMsg { gameType = 0 });

        // The engine refuses to unload its last scene and logs an error. Since nothing was
        // unloaded, 1001 is not published, yet the follow-up still runs and lists the one scene.
        Assert.Empty(Published);
        Assert.Equal(["Ready"], LoadedScenes());
        Assert.Collection(
            Lines,
            l => Assert.Equal((LogType.Error, "Scene 'Ready' cannot be unloaded: it is the last loaded scene; load another scene by name instead."), (l.Type, l.Text)),
            l => Assert.Equal("   namememem Ready", l.Text));
    }

    [Fact]
    public void When_only_the_start_scene_and_the_kept_objects_remain_the_follow_up_changes_nothing_and_still_publishes_1000()
    {
        Load("GameEnter");
        Route.currentGameType = 0;
        // Creates the DontDestroyOnLoad scene, which counts as a second loaded scene. The
        // follow-up therefore does not take its single-scene path, and it publishes 1000 although
        // no mode scene exists.
        SceneManager.DontDestroyOnLoad(new GameObject("Kept"));

        Route.SwitchAndroidEmpty(new RounteMsg { gameType = 0 });

        Assert.Equal([(1000, 0)], Published);
        Assert.Equal(["GameEnter", "DontDestroyOnLoad"], LoadedScenes());
        Assert.Equal(["   namememem GameEnter", "   namememem DontDestroyOnLoad"], Lines.Select(l => l.Text));
        Assert.True(GameObject.Find("GameEnterRoot")!.GetComponent<Camera>()!.Enabled);
    }

    [Fact]
    public void A_game_type_outside_the_table_finds_no_scene_to_unload()
    {
        Load("GameEnter", "Ready");

        Route.SwitchAndroidEmpty(new RounteMsg { gameType = 7 });

        Assert.Empty(Published);
        Assert.Equal(["GameEnter", "Ready"], LoadedScenes());
        // An empty log shows that the call ends before the follow-up, which would have listed the
        // scene names.
        Assert.Empty(Lines);
    }

    [Fact]
    public void Show_current_scene_only_falls_back_to_the_download_scene_and_touches_root_components_only()
    {
        // The game scene of type 0, Ready, is not loaded, so the type's download scene is brought
        // forward instead.
        Load("GameEnter", "Download");

        Route.ShowCurrentSceneOnly();

        Assert.Equal("Download", SceneManager.GetActiveScene().Name);
        AssertFront("Download", "GameEnter");
        // The child's camera stays enabled because only components on root objects are switched.
        Assert.True(GameObject.Find("GameEnterChild")!.GetComponent<Camera>()!.Enabled);
        Assert.Empty(Published);
    }

    /// <summary>Loads the scenes in order, the first by name alone with the route on one of its roots, so that no other scene is listed.</summary>
    private void Load(params string[] names)
    {
        SceneManager.LoadScene(names[0]);
        new GameObject(ModuleScenes.RouteObjectName).AddComponent<Route>();
        foreach (string name in names.Skip(1))
        {
            SceneManager.LoadScene(name, LoadSceneMode.Additive);
        }

        // Guards the setup: an extra scene, such as DontDestroyOnLoad, would change which path the
        // follow-up takes.
        Assert.Equal(names, LoadedScenes());
        Lines.Clear();
    }

    private static void AssertFront(string front, params string[] behind)
    {
        GameObject frontRoot = SceneManager.GetSceneByName(front)!.GetRootGameObjects()[0];
        Assert.True(frontRoot.GetComponent<Camera>()!.Enabled);
        Assert.True(frontRoot.GetComponent<AudioListener>()!.Enabled);
        Assert.True(frontRoot.GetComponent<Canvas>()!.Enabled);
        foreach (string name in behind)
        {
            foreach (GameObject root in SceneManager.GetSceneByName(name)!.GetRootGameObjects())
            {
                // A root may lack the component, as the route's own object does; that counts as
                // disabled.
                Assert.False(root.GetComponent<Camera>()?.Enabled ?? false);
                Assert.False(root.GetComponent<AudioListener>()?.Enabled ?? false);
                Assert.False(root.GetComponent<Canvas>()?.Enabled ?? false);
            }
        }
    }
}
