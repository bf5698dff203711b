/*
 * Drives the module's scenes through the engine host and compares what the controllers log, which
 * scenes stay loaded and which language is stored. A test picks a platform or registers mode
 * scenes first, then loads a scene, steps the player so that start code runs, and sends orders
 * with SendRoute. The host's recorded actions serve as evidence for the order of the start steps.
 * Scene lists show whether a load replaced the earlier scene. Lines and Host.Actions gather across
 * steps, so tests that look at a second start clear them in between.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Zorvik;

namespace Lumo.Module.Tests.host;

public sealed class SceneControllerTests : LumoTest
{
    /// <summary>
    /// The order matters: the expected lines are built from it and compared as an ordered list.
    /// </summary>
    private static readonly string[] s_files = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    /// <summary>
    /// Builds the whole expected start: one "101" entry for each file line, then the Awake line,
    /// then "105" with empty text. Three files therefore give five entries, and a controller that
    /// announced itself before handling the files would fail the comparison.
    /// </summary>
    private static List<(string, string)> StartRoad(params string[] fileLines)
    {
        return [.. fileLines.Select(line => ("101", line)), ("101", "GameEnterController Awake"), ("105", "")];
    }

    private static string[] Loaded() => s_files.Select(f => "LoadMetadataForAOTAssembly:" + f + ". ret:OK").ToArray();

    /// <summary>
    /// The same text stands for a file that is skipped and for one that is not found, so both
    /// Android tests can share it.
    /// </summary>
    private static string[] Skipped() => s_files.Select(f => "LoadMetadataForAOTAssembly null " + f).ToArray();

    [Fact]
    public void On_android_the_first_start_reads_the_packed_files_and_a_later_start_skips_them_but_still_announces_itself()
    {
        // The platform has to be chosen before the scene loads, because the metadata files are
        // handled while the controller starts.
        UsePlatform(RuntimePlatform.Android);

        SceneManager.LoadScene(ModuleScenes.GameEnter);
        Player.Step();
        Assert.Equal(StartRoad(Loaded()), StartActions(Host.Actions));
        Assert.True(GameEnterController.hasAndroidLoad);

        // Without this, StartActions would begin at the metadata lines of the first start and
        // return both starts.
        Host.Actions.Clear();
        // Loading another scene by name removes GameEnter, so the next load wakes a new
        // controller. The static hasAndroidLoad outlives the old one, which is why the second
        // start reports every file as null.
        SceneManager.LoadScene(ModuleScenes.AndroidEmpty);
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        Player.Step();
        Assert.Equal(StartRoad(Skipped()), StartActions(Host.Actions));
    }

    [Fact]
    public void On_android_missing_files_are_logged_one_by_one_and_the_start_goes_on()
    {
        string empty = Directory.CreateTempSubdirectory("lumo-no-metadata").FullName;
        try
        {
            // The folder exists but holds no files. The Awake and "105" entries still have to
            // follow the three null lines, which shows that a missing file does not end the start.
            UsePlatform(RuntimePlatform.Android, options => options.StreamingAssetsPath = empty);

            SceneManager.LoadScene(ModuleScenes.GameEnter);
            Player.Step();

            Assert.Equal(StartRoad(Skipped()), StartActions(Host.Actions));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public void Elsewhere_the_files_are_read_on_every_start_and_each_load_result_is_logged()
    {
        string folder = Directory.CreateTempSubdirectory("lumo-metadata").FullName;
        try
        {
            // Sets up one outcome for each file: mscorlib.dll is absent and gives null, System.dll
            // is a real copy and gives OK, and System.Core.dll is plain text and gives
            // BadImageFormat.
            Directory.CreateDirectory(Path.Combine(folder, "iOS"));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets", "iOS", "System.dll"), Path.Combine(folder, "iOS", "System.dll"));
            File.WriteAllText(Path.Combine(folder, "iOS", "System.Core.dll"), "not an assembly");
            UsePlatform(RuntimePlatform.Other, options => options.StreamingAssetsPath = folder);

            string[] expected =
            [
                "LoadMetadataForAOTAssembly null mscorlib.dll",
                "LoadMetadataForAOTAssembly:System.dll. ret:OK",
                "LoadMetadataForAOTAssembly:System.Core.dll. ret:BadImageFormat",
            ];
            SceneManager.LoadScene(ModuleScenes.GameEnter);
            Player.Step();
            Assert.Equal(StartRoad(expected), StartActions(LoggedActions()));

            // Only the second start may be compared. It must give the same three results again,
            // unlike on Android, where a later start skips the files.
            Lines.Clear();
            SceneManager.LoadScene(ModuleScenes.AndroidEmpty);
            SceneManager.LoadScene(ModuleScenes.GameEnter);
            Player.Step();
            Assert.Equal(StartRoad(expected), StartActions(LoggedActions()));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_repeated_metadata_load_keeps_one_subscription()
    {
        RegisterModeScenes("Download");
        StartModule();
        int loads = 0;
        // Added after the module has started, so it counts only loads caused by the order below.
        // If the extra metadata call subscribed the controller twice, one order would be handled
        // twice and the count would be 2.
        SceneManager.SceneLoaded += (scene, _) => loads += scene.Name == "Download" ? 1 : 0;

        FindComponent<GameEnterController>().LoadMetadataForAOTAssembly();
        SendRoute(0, 0);

        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_start_scene_keeps_the_singletons_once_and_a_second_start_places_none_again()
    {
        StartModule();
        // Taken before the scenes change, so that Assert.Same can tell the kept route from a newly
        // created one.
        Route route = Route.Instance!;

        SceneManager.LoadScene(ModuleScenes.AndroidEmpty);
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        Player.Step();

        Assert.Same(route, Route.Instance);
        Scene kept = SceneManager.GetSceneByName("DontDestroyOnLoad")!;
        // An exact, ordered list: a second start that placed a singleton again would add a seventh
        // name and fail here.
        Assert.Equal(
            ["LogMessageRece", ModuleScenes.RouteObjectName, "AddressableResLoader", "Sound", "TextResLoader", "NetworkManage"],
            kept.GetRootGameObjects().Select(o => o.Name));
        Assert.Equal([typeof(Route), typeof(KeepGameObjectAlive)], route.GameObject.GetComponents<Component>().Select(c => c.GetType()));
        Assert.True(LogMessageRece.IsInitialized && AddressableResLoader.IsInitialized && Sound.IsInitialized
            && TextResLoader.IsInitialized && NetworkManage.IsInitialized);
    }

    [Fact]
    public void Every_module_scene_has_a_root_with_a_camera_an_audio_listener_and_a_canvas_and_the_idle_scene_has_its_buttons()
    {
        StartModule();
        AssertRoot(SceneManager.GetSceneByName(ModuleScenes.GameEnter)!);

        SceneManager.LoadScene(ModuleScenes.AndroidEmpty);
        Player.Step();
        AssertRoot(SceneManager.GetSceneByName(ModuleScenes.AndroidEmpty)!);
        AndroidEmptController idle = FindComponent<AndroidEmptController>();
        Assert.Equal("tarvelle", idle.tarvelle!.GameObject.Name);
        Assert.Equal("velune", idle.velune!.GameObject.Name);
        Assert.Equal(1, idle.tarvelle.OnClick.ListenerCount);
        // The button has one listener, yet invoking it must leave the loaded scenes as they are.
        idle.tarvelle.OnClick.Invoke();
        Assert.Equal(["DontDestroyOnLoad", ModuleScenes.AndroidEmpty], LoadedScenes());
    }

    public static TheoryData<string> ControllerScenes => new() { ModuleScenes.GameEnter, ModuleScenes.AndroidEmpty };

    [Theory]
    [MemberData(nameof(ControllerScenes))]
    public void An_open_game_order_stores_the_language_and_loads_the_download_scene_by_name_alone(string controllerScene)
    {
        RegisterModeScenes("NookleDownload", "Download");
        LoadControllerScene(controllerScene);

        // Order 0 opens a game, and type 3 maps to NookleDownload. Loading by name alone removes
        // the controller's own scene, so only the kept scene and the download scene remain.
        SendRoute(0, 3, new() { ["tornq-language"] = "zh-Hans" });

        Assert.Equal("zh-Hans", Ins.gameLanguage);
        Assert.False(Ins.isHant());
        Assert.Equal(["DontDestroyOnLoad", "NookleDownload"], LoadedScenes());

        // The download scene has no controller; back to the idle scene, which answers the next order.
        SceneManager.LoadScene(ModuleScenes.AndroidEmpty);
        Player.Step();
        // A payload without the language key still opens the scene but leaves the stored language
        // at zh-Hans.
        SendRoute(0, 0, new() { ["other"] = 1 });
        Assert.Equal("zh-Hans", Ins.gameLanguage);
        Assert.Equal(["DontDestroyOnLoad", "Download"], LoadedScenes());
    }

    [Theory]
    [MemberData(nameof(ControllerScenes))]
    public void Other_orders_and_game_types_outside_the_table_change_nothing(string controllerScene)
    {
        LoadControllerScene(controllerScene);
        List<string> before = LoadedScenes();

        // Order 1 is ignored although type 2 and the language are valid. The next two are open
        // orders with type 7, outside 0 to 4, once with a null language and once with no payload.
        SendRoute(1, 2, new() { ["tornq-language"] = "zh-Hans" });
        SendRoute(0, 7, new() { ["tornq-language"] = null });
        SendRoute(0, 7);

        Assert.Equal(LumoIns.HANT, Ins.gameLanguage);
        Assert.Equal(before, LoadedScenes());
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_language_that_is_not_a_text_is_stored_in_its_text_form()
    {
        RegisterModeScenes("Download");
        StartModule();

        SendRoute(0, 0, new() { ["tornq-language"] = 7 });

        Assert.Equal("7", Ins.gameLanguage);
    }

    [Fact]
    public void Opening_a_mode_whose_download_scene_is_not_registered_is_an_engine_error_and_the_frames_go_on()
    {
        StartModule();

        // Type 4 maps to QuelletDownload, which is deliberately left unregistered. The failed load
        // is logged as an error, GameEnter stays loaded, and the three frames show that the player
        // still runs.
        SendRoute(0, 4, new() { ["tornq-language"] = "zh-Hant" });
        Player.RunFrames(3);

        Assert.Equal(["DontDestroyOnLoad", ModuleScenes.GameEnter], LoadedScenes());
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "Scene 'QuelletDownload' cannot be loaded: no scene of that name is registered.");
    }

    [Fact]
    public void The_controllers_log_their_start_and_destroy_steps()
    {
        // Download must be registered, or the order below could not replace the idle scene and its
        // OnDestroy line would be missing.
        RegisterModeScenes("Download");
        StartModule();

        SceneManager.LoadScene(ModuleScenes.AndroidEmpty);
        Player.Step();
        SendRoute(0, 0);

        Assert.Equal(
            [("101", "GameEnterController OnDestroy222"), ("101", "AndroidEmptController Start"), ("101", "AndroidEmptController OnDestroy")],
            LoggedActions());
    }

    [Fact]
    public void The_base_controller_logs_the_length_of_a_proto_text_and_keeps_the_pause_flag()
    {
        BaseController controller = new GameObject("Controller").AddComponent<BaseController>();
        // Delivered by object and method name, as a host message would be. Ten characters log 10;
        // the direct call with null logs 0 instead of throwing.
        Player.SendMessage("Controller", nameof(BaseController.receiveProtoByte), "0123456789");
        controller.receiveProtoByte(null!);

        Player.NotifyApplicationPause(true);
        // isFocus follows the pause value itself: true while paused, false afterwards.
        Assert.True(controller.isFocus);
        Player.NotifyApplicationPause(false);
        Assert.False(controller.isFocus);
        controller.OnApplicationResume(true);
        Assert.True(controller.isFocus);
        Assert.Equal([("101", "action receiveProtoByte10"), ("101", "action receiveProtoByte0")], LoggedActions());
    }

    /// <summary>The start road as the host sees it, from the first metadata line on (the singletons may log before it).</summary>
    private static List<(string, string)> StartActions(IEnumerable<(string Id, string Text)> actions)
    {
        // Drops only the leading entries. Anything unexpected after the first metadata line stays
        // in the list and fails the comparison, and a start without such a line gives an empty
        // list.
        return actions.SkipWhile(a => !a.Text.StartsWith("LoadMetadataForAOTAssembly", StringComparison.Ordinal))
            .Select(a => (a.Id, a.Text)).ToList();
    }

    private void LoadControllerScene(string name)
    {
        StartModule();
        // StartModule already leaves GameEnter loaded, so loading it again would add a second
        // start.
        if (name != ModuleScenes.GameEnter)
        {
            SceneManager.LoadScene(name);
            Player.Step();
        }

        Lines.Clear();
    }

    private static void AssertRoot(Scene scene)
    {
        // One root must carry the camera, listener and canvas itself; the text may sit on a child.
        Assert.Contains(scene.GetRootGameObjects(), root =>
            root.GetComponent<Camera>() is not null && root.GetComponent<Lumo.Engine.Audio.AudioListener>() is not null
            && root.GetComponent<Canvas>() is not null && root.GetComponentInChildren<Text>() is not null);
    }
}
