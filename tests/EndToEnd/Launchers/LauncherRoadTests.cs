/*
 * Sends open-game route messages to a program run by LauncherHarness and checks the scenes, host
 * actions, log lines and server requests that follow. A test that runs the program calls Start,
 * sets up any fault or Stall before Open, then pumps frames until a condition holds. Leave brings
 * back the idle scene between two entries within one test. A logic module loaded by one test can
 * still be loaded when a later one runs in the same process, so several tests ask ModuleLoaded
 * first and pass the answer to Start as catalogInUse.
 */
using System.Reflection;
using System.Runtime.Loader;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Lumo.Platform.CodeLoading;
using Lumo.Platform.Content;

namespace Lumo.EndToEnd.Launchers;

/// <summary>
/// The road of one request for every game mode, against the sample content as the desktop build packs it, served by
/// a loopback HTTP server: the open-game route message goes to the route object and ends in the mode's game scene.
/// </summary>
public sealed class LauncherRoadTests : IDisposable
{
    /// <summary>
    /// LoadedScenes lists this scene ahead of the opened one, so the exact list comparisons have to
    /// name it too.
    /// </summary>
    private const string KeptScene = SceneManager.DontDestroyOnLoadSceneName;

    private LauncherHarness? _harness;
    /// <summary>
    /// Set by Stall only; a test that reads it with the null-forgiving operator must have called
    /// Stall first.
    /// </summary>
    private StalledPackage? _stall;

    /// <summary>
    /// Each row pairs a mode with the scene its road ends in. The scene name does not follow from
    /// the mode name: Tarvelle ends in "Ready", Quellet in "Quellet8".
    /// </summary>
    public static TheoryData<LumoGameMode, string> Modes => new()
    {
        { LumoGameMode.Tarvelle, "Ready" },
        { LumoGameMode.Velune, "VelunePrepare" },
        { LumoGameMode.Skarnet, "SkarnetGame" },
        { LumoGameMode.Nookle, "Nookle" },
        { LumoGameMode.Quellet, "Quellet8" },
    };

    private static LumoIns Ins => LumoIns.getInstance();

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, also when the test
    /// failed. The stall goes before the harness whose server calls it, and either may still be
    /// null if the test ended early or never needed it.
    /// </summary>
    public void Dispose()
    {
        _stall?.Dispose();
        _harness?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Opening_a_mode_downloads_its_content_runs_its_downloaded_logic_and_leaves_only_its_game_scene(LumoGameMode mode, string gameScene)
    {
        // The first entry in the process downloads; later ones of a mode whose module is loaded skip the update, but Tarvelle's.
        bool updates = mode == LumoGameMode.Tarvelle || !LauncherHarness.ModuleLoaded(mode);
        // ModuleLoaded has to be asked before Open, which can itself load the module. With
        // Velune's module left by an earlier test, updates is false, so the harness starts with
        // the catalog in use and the log must hold no download size; with Tarvelle updates is true
        // either way.
        LauncherHarness harness = Start(catalogInUse: !updates);

        harness.Open(mode, "zh-Hans");
        harness.PumpUntilGameScene(gameScene);

        // The comparison is exact, so a download scene left loaded beside the game scene fails it.
        Assert.Equal([KeptScene, gameScene], LauncherHarness.LoadedScenes());
        Assert.Equal(LumoGameState.game, Ins.lumoState);
        Assert.Equal("zh-Hans", Ins.gameLanguage);
        Assert.DoesNotContain(harness.Actions, a => a.Id is 99 or -1);
        Assert.Equal(updates, harness.HostLog.Any(line => line.StartsWith("download size : ", StringComparison.Ordinal)));

        // The game scene's logic is the module that arrived as content, in a load context of its own, and it
        // registered its mode as the downloaded logic does.
        Assembly module = LoadedModules.ForMode(mode.ToString())!;
        Assert.NotNull(module);
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(module));
        Scene scene = SceneManager.GetActiveScene();
        // One component anywhere under the scene's root objects whose type comes from the module's
        // own assembly is enough to show that the downloaded logic is running there.
        Assert.Contains(scene.GetRootGameObjects().SelectMany(root => root.GetComponentsInChildren<Component>()), c => c.GetType().Assembly == module);
        Assert.Equal(mode, Ins.currentMode?.mode);
    }

    [Fact]
    public void Opening_Tarvelle_sends_the_host_its_actions_in_order()
    {
        LauncherHarness harness = Start();
        // The expected size is summed from the served catalog, so repacked sample content needs no
        // change here.
        long size = BundledSample.Packages(harness.Served, "tarvelle").Sum(p => p.Size);

        harness.Open(LumoGameMode.Tarvelle);
        harness.PumpUntilGameScene("Ready");

        List<(int Id, string Text)> actions = [.. harness.Actions];
        // Eleven is five opening actions, five sprite group reports and one registration line. The
        // count is checked first, with the whole list as the message, so that a missing action
        // shows up as such and not as an index error below.
        Assert.True(actions.Count == 11, LauncherHarness.Describe(actions));
        Assert.Equal(
            [
                (101, "GameEnterController OnDestroy222"),
                (101, "cur mode = False--Tarvelle"),
                (3, "Tarvelle"),
                (101, "download size : " + size),
                (101, "下载完成!"),
            ],
            actions[..5]);

        // The five sprite groups report as they complete, in whatever order, each with the loads still outstanding.
        int thread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < 5; i++)
        {
            // The count runs down with the position: actions[5] must say 5 and actions[9] must say
            // 1. The reward line carries no count and is accepted at any position, and the bg line
            // must name the thread that pumps the frames, which is the test's own.
            int left = 5 - i;
            Assert.Equal(101, actions[5 + i].Id);
            Assert.Contains(actions[5 + i].Text, new[] { $"{left}log bg ; {thread}", $"log txt{left}", $"log fg{left}", $"owned index{left}", "owned rewardLoadResult" });
        }

        // The loop above would accept the same group twice, for instance five reward lines.
        // Mapping each line to its group name and comparing both lists sorted proves that each
        // group reported exactly once.
        string[] groups = ["bg", "txt", "fg", "index", "reward"];
        Assert.Equal(groups.Order(), actions[5..10].Select(a => groups.First(g => a.Text.Contains(g, StringComparison.Ordinal))).Order());
        Assert.Equal((101, "sample Tarvelle registered"), actions[10]);
    }

    [Fact]
    public void Tarvelle_with_its_content_cached_downloads_nothing_and_opens_all_the_same()
    {
        const string label = "tarvelle";
        LauncherHarness harness = Start();
        // The first two steps fill the cache through the delivery directly, without a launcher.
        // ContentStatusOf waits for each, so the packages are there before the delivery restarts.
        Assert.Equal("Succeeded", ContentStatusOf(harness.Delivery.UpdateCatalogs()));
        Assert.Equal("Succeeded", ContentStatusOf(harness.Delivery.DownloadDependencies(label)));
        harness.RestartDelivery(BundledSample.PublicKey);
        // The baseline is taken after the warm-up, whose own requests would otherwise count
        // against the launcher.
        int downloads = BundledSample.Packages(harness.Served, label).Sum(p => harness.Requests(p.File));

        harness.Open(LumoGameMode.Tarvelle);
        harness.PumpUntilGameScene("Ready");

        // A size of 0 shows that the update path still ran and found nothing left to fetch; a
        // skipped update would log no size at all.
        Assert.Contains("download size : 0", harness.HostLog);
        Assert.Equal(downloads, BundledSample.Packages(harness.Served, label).Sum(p => harness.Requests(p.File)));
        Assert.DoesNotContain(harness.Actions, a => a.Id == 99);
    }

    [Fact]
    public void A_failed_content_update_shows_the_retry_and_a_retry_once_the_server_answers_opens_the_mode()
    {
        LauncherHarness harness = Start();
        // The fault has to be in place before Open, as the catalog check is the first thing the
        // update asks of the server.
        harness.FailCatalogCheck();

        harness.Open(LumoGameMode.Tarvelle);
        Assert.True(harness.Pump(() => harness.Actions.Any(a => a.Id == 99)), LauncherHarness.Describe(harness.Actions));

        (int _, string error) = Assert.Single(harness.Actions, a => a.Id == 99);
        Assert.StartsWith("tarvelle load :CheckForCatalogUpdates Error\n", error, StringComparison.Ordinal);
        Assert.EndsWith("answered 503 (Service Unavailable) for " + harness.Server.BaseAddress + "catalog.hash", error, StringComparison.Ordinal);
        DownloadLauncher launcher = LauncherHarness.Launcher<DownloadLauncher>();
        Assert.True(launcher.retryBtn!.GameObject.ActiveSelf);
        Assert.False(launcher.loadingIcon!.GameObject.ActiveSelf);
        // Bar gives -1 when there is no bar, so 0 also proves that the bar is still on screen.
        Assert.Equal(0f, Bar());

        harness.Fault = null;
        // The click goes through pointer input at the button's place on screen, so the button must
        // really be reachable there. No frame is pumped before the next two checks: the button and
        // the icon have to swap within the click itself.
        PointerInput.Click(launcher.retryBtn.RectTransform.GetScreenRect().Center);
        Assert.False(launcher.retryBtn.GameObject.ActiveSelf);
        Assert.True(launcher.loadingIcon.GameObject.ActiveSelf);
        harness.PumpUntilGameScene("Ready");

        // The list is not cleared after the first failure, so a single entry means that the retry
        // added none.
        Assert.Single(harness.Actions, a => a.Id == 99);
    }

    [Fact]
    public void The_bar_shows_nine_tenths_for_the_download_and_the_last_tenth_for_the_game_scene()
    {
        LauncherHarness harness = Start();
        List<(string File, long Size)> packages = BundledSample.Packages(harness.Served, "tarvelle");
        long half = packages.Sum(p => p.Size) / 2;
        // Running total of the sizes up to and including the package under test. The predicate
        // changes it as a side effect, which works because First stops at the match and leaves the
        // total there.
        long before = 0;
        (string file, long size) = packages.First(p =>
        {
            before += p.Size;
            // The comparison is strict so that the halfway byte lies inside the chosen package,
            // and the stall offset stays below its size.
            return before > half;
        });
        // Subtracting the packages that come before gives the offset within this one. With sizes
        // 300, 500 and 200, half is 500; the second package matches with a total of 800, and the
        // stall is at 500 - (800 - 500) = 200, so 300 + 200 bytes arrive.
        Stall(harness, file, (int)(half - (before - size)));

        harness.Open(LumoGameMode.Tarvelle);
        // Half the label's bytes (to one byte) have arrived.
        float expected = 0.5f * 0.9f;
        // Half of the download's nine tenths is 0.45. The margin absorbs float rounding and the
        // byte that integer halving can drop.
        Assert.True(harness.Pump(() => MathF.Abs(Bar() - expected) < 1e-4f), "the bar never showed " + expected + "; it shows " + Bar());

        var trace = new List<float>();
        // Releasing the stall lets the rest arrive while the bar is sampled on each frame until
        // the game scene exists. A frame without a bar reads -1 and adds nothing to the trace.
        _stall!.Release();
        // The download scene, and its bar with it, goes in the frame that builds the game scene.
        harness.Pump(() => SceneManager.GetSceneByName("Ready") is not null, () => trace.AddRange(Bar() is >= 0f and float shown ? [shown] : []));

        // A full 0.9 must have been shown on some frame, so the download share has to finish
        // before the scene's tenth begins.
        Assert.Contains(0.9f, trace);
        Assert.All(trace, value => Assert.InRange(value, expected - 1e-4f, 1f));
        // Equal to its own sorted copy means that the bar never moved back; repeated values are
        // allowed.
        Assert.Equal(trace.Order(), trace);
        harness.PumpUntilGameScene("Ready");
    }

    [Fact]
    public void The_fonts_of_the_game_scene_texts_are_ready_before_the_frame_that_builds_it_and_are_the_ones_they_take()
    {
        LauncherHarness harness = Start();
        var taken = new Dictionary<string, ContentHandle<Font>>();
        var readyAtBuild = new List<bool>();
        void Built(Scene scene, LoadSceneMode mode)
        {
            if (scene.Name == "Ready")
            {
                foreach (string key in new[] { "Font/fangyuehei", "Font/siyuanhei" })
                {
                    taken[key] = ContentDelivery.Current!.LoadAsset<Font>(key);
                    // One flag is added per key, so the two expected further down also show that
                    // the handler ran exactly once for this scene.
                    readyAtBuild.Add(taken[key].IsDone);
                }
            }
        }

        SceneManager.SceneLoaded += Built;
        try
        {
            harness.Open(LumoGameMode.Tarvelle, "zh-Hans");
            harness.PumpUntilGameScene("Ready");
        }
        finally
        {
            // The event is static and outlives the test, so a handler left on it would run during
            // later tests in the process.
            SceneManager.SceneLoaded -= Built;
        }

        // Taken in the frame that builds the scene, before its texts start: a font still decoding would block it.
        Assert.Equal([true, true], readyAtBuild);
        // Compared by reference: the text must use the very font object that the handle gave, not
        // an equal copy.
        Assert.Same(taken["Font/fangyuehei"].Result, TextOf("TitleZh").Font);
        Assert.Same(taken["Font/siyuanhei"].Result, TextOf("Status").Font);
        // The handles are held until the comparisons are done, then each is released once to match
        // its load.
        foreach (ContentHandle<Font> handle in taken.Values)
        {
            handle.Release();
        }
    }

    [Theory]
    [InlineData(LumoGameMode.Velune, "VelunePrepare", "Players", "适合4～8人", "適合4～8人", "velune_game_logo")]
    [InlineData(LumoGameMode.Skarnet, "SkarnetGame", "Ready", "准备", "準備", "skarnet_title")]
    public void A_sample_game_scene_shows_its_text_and_its_title_in_the_characters_of_the_language_it_was_opened_with(
        LumoGameMode mode, string gameScene, string textObject, string simplified, string traditional, string title)
    {
        LauncherHarness harness = Start(catalogInUse: LauncherHarness.ModuleLoaded(mode));
        // Both languages run in one harness, the second entry following Leave. The traditional
        // title is the same key with a suffix, so Skarnet expects "skarnet_title" and then
        // "skarnet_title_tw".
        foreach ((string language, string text, string titleKey) in new[] { ("zh-Hans", simplified, title), ("zh-Hant", traditional, title + "_tw") })
        {
            harness.Open(mode, language);
            harness.PumpUntilGameScene(gameScene);
            harness.Player.Step();

            Assert.Equal(text, GameObject.Find(textObject)!.GetComponent<Text>()!.Value);
            Assert.Equal(titleKey, GameObject.Find("Title")!.GetComponent<Image>()!.Sprite?.Texture.Name);
            Leave(harness, mode);
        }
    }

    [Theory]
    [InlineData(LumoGameMode.Tarvelle, "Ready")]
    [InlineData(LumoGameMode.Skarnet, "SkarnetGame")]
    public void Entering_a_mode_again_while_its_record_is_registered_skips_the_content_update(LumoGameMode mode, string gameScene)
    {
        LauncherHarness harness = Start(catalogInUse: LauncherHarness.ModuleLoaded(mode));
        harness.Open(mode);
        harness.PumpUntilGameScene(gameScene);
        Leave(harness, mode);
        Assert.Contains($"sample {mode} connection disposed 4", harness.HostLog);
        // The checks below concern the second entry alone. Tarvelle's first entry logs a download
        // size, which would fail them if it were still in the log.
        harness.ClearActions();
        // Server requests are compared against a baseline taken here, before the second entry,
        // because the first entry may have asked for the catalog hash.
        int checks = harness.Requests("catalog.hash");

        harness.Open(mode);
        harness.PumpUntilGameScene(gameScene);

        Assert.Equal(checks, harness.Requests("catalog.hash"));
        // True here, against False on a first opening, shows that the mode's record survived
        // leaving the game.
        Assert.Contains($"cur mode = True--{mode}", harness.HostLog);
        Assert.DoesNotContain(harness.HostLog, line => line.StartsWith("download size", StringComparison.Ordinal));
        Assert.DoesNotContain(harness.Actions, a => a.Id is 302 or 99);

        // Tarvelle still installs its tables and preloads its board before the game scene.
        Assert.Equal(mode == LumoGameMode.Tarvelle, harness.HostLog.Contains("owned rewardLoadResult"));
    }

    [Fact]
    public void Skarnet_entered_again_after_another_mode_released_its_record_reports_its_update_path_but_loads_no_content()
    {
        // Both modes are opened in this one harness, so a loaded module of either one counts as
        // the catalog being in use.
        LauncherHarness harness = Start(catalogInUse: LauncherHarness.ModuleLoaded(LumoGameMode.Skarnet) || LauncherHarness.ModuleLoaded(LumoGameMode.Nookle));
        harness.Open(LumoGameMode.Skarnet);
        harness.PumpUntilGameScene("SkarnetGame");
        Leave(harness, LumoGameMode.Skarnet);
        harness.Open(LumoGameMode.Nookle);
        harness.PumpUntilGameScene("Nookle");
        // Opening the second mode is what releases Skarnet's record; leaving Skarnet alone does
        // not, as the test above relies on.
        Assert.Contains("releaseModeSkarnet", harness.HostLog);
        Leave(harness, LumoGameMode.Nookle);
        harness.ClearActions();

        harness.Open(LumoGameMode.Skarnet);
        harness.PumpUntilGameScene("SkarnetGame");

        // The record is gone but the module is still loaded, so the update path is reported while
        // no download size is logged.
        Assert.Contains((302, string.Empty), harness.Actions);
        Assert.Contains("releaseModeNookle", harness.HostLog);
        Assert.DoesNotContain(harness.HostLog, line => line.StartsWith("download size", StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_the_module_while_a_launcher_downloads_stops_it_without_a_report()
    {
        LauncherHarness harness = Start();
        Stall(harness, "packages/tarvelle.zip", 1000);
        harness.Open(LumoGameMode.Tarvelle);
        // Waiting for the stall guarantees that the release message arrives in the middle of a
        // download and not before it starts.
        Assert.True(harness.Pump(() => _stall!.Reached));

        harness.Send(LauncherHarness.RouteText(-1, 0));
        // The bytes are let through only after the module was released, so the download could now
        // complete. The pumping that follows gives a wrong late report time to appear; without it
        // the absence checks would prove little.
        _stall!.Release();
        RunFor(harness, TimeSpan.FromMilliseconds(400));

        Assert.Equal(LumoGameState.awit, Ins.lumoState);
        Assert.Equal([KeptScene, ModuleScenes.AndroidEmpty], LauncherHarness.LoadedScenes());
        Assert.DoesNotContain(harness.Actions, a => a.Id == 99);
        Assert.DoesNotContain("下载完成!", harness.HostLog);
    }

    [Fact]
    public void While_the_module_waits_the_Tarvelle_launcher_stops_its_tasks_on_every_frame_and_reports_nothing()
    {
        LauncherHarness harness = Start();
        Stall(harness, "packages/tarvelle.zip", 1000);
        harness.Open(LumoGameMode.Tarvelle);
        Assert.True(harness.Pump(() => _stall!.Reached));
        // Fetched while the download scene is certainly up, so that its retry button can be
        // checked at the end.
        AddressableManager launcher = LauncherHarness.Launcher<AddressableManager>();

        Ins.lumoState = LumoGameState.awit;
        // Lines logged before the wait began are counted here and added to the expected total
        // below.
        int before = harness.EngineLines.Count(line => line == "Tarvelle 停止 携程");
        harness.Player.RunFrames(3);
        _stall!.Release();
        int frames = RunFor(harness, TimeSpan.FromMilliseconds(400));

        // Exactly one line per frame is required: if RunFor stepped 24 frames, the count must have
        // grown by 3 + 24 = 27.
        Assert.Equal(before + 3 + frames, harness.EngineLines.Count(line => line == "Tarvelle 停止 携程"));
        Assert.DoesNotContain("下载完成!", harness.HostLog);
        Assert.DoesNotContain(harness.Actions, a => a.Id == 99);
        Assert.False(launcher.retryBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Elsewhere_than_on_Android_Tarvelle_opens_its_game_scene_a_second_after_its_board_is_ready()
    {
        LauncherHarness harness = Start(RuntimePlatform.Other);
        harness.Open(LumoGameMode.Tarvelle);
        Assert.True(harness.Pump(() => harness.EngineLines.Contains("进入游戏")));
        // Taken from the engine's clock right after the frame that logged the board as ready, and
        // compared below on the same clock.
        float ready = Time.TimeSinceStart;

        harness.PumpUntilGameScene("Ready");

        Assert.True(Time.TimeSinceStart - ready >= 1f, "the game scene opened " + (Time.TimeSinceStart - ready) + " s after the board");
        Assert.Contains((3, "Tarvelle"), harness.Actions);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "AndroidEmpty")]
    [InlineData(RuntimePlatform.Other, "GameEnter")]
    public void switchAwaitMoudle_ends_the_Velune_game_and_loads_the_idle_or_the_start_scene(RuntimePlatform platform, string expected)
    {
        LauncherHarness harness = Start(platform, catalogInUse: LauncherHarness.ModuleLoaded(LumoGameMode.Velune));
        harness.Open(LumoGameMode.Velune);
        harness.Player.Step();
        Assert.NotNull(LauncherHarness.Launcher<VeluneDownloadAsset>());

        // The method is reached by object and method name, as a host message would be. The scene
        // is checked with no frame in between, so the change has to happen within the call.
        harness.Player.SendMessage(DownloadScenes.LauncherObjectName, nameof(VeluneDownloadAsset.switchAwaitMoudle), "any text");

        Assert.Equal(expected, SceneManager.GetActiveScene().Name);
        Assert.Contains("switchAwaitMoudle download", harness.HostLog);
    }

    [Fact]
    public void The_room_information_of_the_host_controls_reaches_the_room_bars_of_the_Skarnet_download_scene()
    {
        LauncherHarness harness = Start(catalogInUse: LauncherHarness.ModuleLoaded(LumoGameMode.Skarnet));
        harness.Open(LumoGameMode.Skarnet);

        // Sent while the download scene is still up, since its launcher holds the bars; the labels
        // are read straight afterwards without pumping. The last line then shows that the road
        // still ends in the game scene.
        harness.Send(Lumo.Desktop.HostControls.SkarnetRoomInfo());

        SkarnetDownloadAsset launcher = LauncherHarness.Launcher<SkarnetDownloadAsset>();
        Assert.Equal("1288人气", launcher.navBarCS!.hotLB!.Value);
        Assert.Equal("ID：10086", launcher.navBarCS.roomIDLB!.Value);
        Assert.Equal("36人在线", launcher.navBarCS.onlineLB!.Value);
        harness.PumpUntilGameScene("SkarnetGame");
    }

    [Fact]
    public void The_sample_logic_modules_reach_the_program_only_as_signed_content()
    {
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "Lumo.Samples.*", SearchOption.AllDirectories));
        Assert.DoesNotContain("Lumo.Samples", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lumo.EndToEnd.deps.json")), StringComparison.Ordinal);
        // Other tests in the process may have loaded these modules from content into contexts of
        // their own, so only the default context counts as a breach.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name!.StartsWith("Lumo.Samples", StringComparison.Ordinal) && AssemblyLoadContext.GetLoadContext(a) == AssemblyLoadContext.Default);

        var textAssets = BundledSample.Entries.Where(e => (string?)e["type"] == "TextAsset").Select(e => (string)e["key"]!).ToList();
        Assert.All(new[] { "Tarvelle", "Velune", "SkarnetDll", "NookleDll", "QuelletDll" }, key => Assert.Contains(key, textAssets));
        Assert.True(File.Exists(Path.Combine(BundledSample.Served, "catalog.json.sig")));
    }

    /// <summary>
    /// Blocks until the operation ends. A success without error text gives just the status name;
    /// otherwise the error text follows, so a failed comparison prints the reason.
    /// </summary>
    private static string ContentStatusOf<T>(Lumo.Platform.Content.ContentHandle<T> handle)
    {
        handle.WaitForCompletion();
        return handle.Status + (handle.ErrorText.Length > 0 ? ": " + handle.ErrorText : string.Empty);
    }

    /// <summary>Steps frames for a while of real time, so that background work has come back; the number of frames.</summary>
    private static int RunFor(LauncherHarness harness, TimeSpan time)
    {
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The first function ends the pumping once the time has passed, the second counts each
        // frame, so the result varies with the machine and callers must use the returned number.
        harness.Pump(() => clock.Elapsed >= time, () => frames++);
        return frames;
    }

    /// <summary>
    /// Throws when either the object or its text component is missing, so a misspelt name is
    /// reported by name.
    /// </summary>
    private static Text TextOf(string name) => GameObject.Find(name)?.GetComponent<Text>() ?? throw new InvalidOperationException("no text " + name);

    /// <summary>
    /// The fallback of -1 lies below any fill amount expected here, which lets callers tell a
    /// missing bar from an empty one.
    /// </summary>
    private static float Bar() => GameObject.Find("loadingProgrees")?.GetComponent<Image>()?.FillAmount ?? -1f;

    /// <summary>Leaves the game as the host does on Android: the idle scene comes, and its controller starts on the next frame.</summary>
    private static void Leave(LauncherHarness harness, LumoGameMode mode)
    {
        harness.Send(LauncherHarness.RouteText(-100, (int)mode));
        Assert.Equal(ModuleScenes.AndroidEmpty, SceneManager.GetActiveScene().Name);
        harness.Player.Step();
    }

    /// <summary>
    /// Call it once per test: the field keeps a single harness for Dispose, and a second call would
    /// replace the first.
    /// </summary>
    private LauncherHarness Start(RuntimePlatform platform = RuntimePlatform.Android, bool catalogInUse = false)
    {
        _harness = new LauncherHarness(BundledSample.Served, BundledSample.PublicKey, platform, catalogInUse);
        return _harness;
    }

    /// <summary>
    /// Needs a started harness and must come before Open. It takes over the harness's one Fault
    /// slot, so it cannot be combined with another fault.
    /// </summary>
    private void Stall(LauncherHarness harness, string file, int stallAt)
    {
        _stall = new StalledPackage(harness.Served, file, stallAt);
        harness.Fault = _stall.Serve;
    }
}
