/*
 * Spoils sample content, runs a launcher against it and checks the client error that reaches the
 * host as action 99. A test changes the source files first and then calls Start, which builds and
 * serves them; Open begins the update and AwaitError pumps frames until the error arrives. The
 * launcher must then show its retry button and stay usable.
 */
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Module.Tests.launchers;

/// <summary>
/// Failures after the content update: a logic module that does not load, a game scene that fails once started and a
/// board that does not load are reported as content failures are, with the retry shown. Each case spoils a mode
/// whose logic module must not be loaded in the process yet, so each mode appears in one case only.
/// </summary>
public sealed class LauncherFaultTests : IDisposable
{
    private readonly SampleSources _sources = new();
    private LauncherHarness? _harness;

    public void Dispose()
    {
        // The harness goes first because it serves content built under the sources' root. It is
        // null if Start failed before creating it.
        _harness?.Dispose();
        _sources.Dispose();
    }

    [Fact]
    public void Module_bytes_that_give_no_module_are_reported_and_a_retry_after_the_fix_loads_the_module()
    {
        // Must happen before Start, which builds the served content from these files.
        File.WriteAllText(_sources.PathOf("velune", "bin/module/Lumo.Samples.Velune.dll"), "these bytes are not an assembly");
        LauncherHarness harness = Start(LumoGameMode.Velune);

        harness.Open(LumoGameMode.Velune);
        string error = AwaitError(harness);

        Assert.StartsWith("velune load :logic module 'Velune' from package 'velune' of catalog ", error, StringComparison.Ordinal);
        Assert.Contains("is not a valid assembly", error, StringComparison.Ordinal);
        AssertWaitsForRetry<VeluneDownloadAsset>();
        Assert.False(LauncherHarness.ModuleLoaded(LumoGameMode.Velune));

        // The server publishes the module as built: the flag was not set, so the retry loads it.
        File.Copy(Lumo.TestSupport.RepositoryFiles.PathOf("samples/velune/bin/module/Lumo.Samples.Velune.dll"), _sources.PathOf("velune", "bin/module/Lumo.Samples.Velune.dll"), overwrite: true);
        // Rebuilds into the folder already being served, so the running launcher meets the
        // repaired module when it retries.
        _sources.Build(harness.Served);
        Click(LauncherHarness.Launcher<VeluneDownloadAsset>().retryBtn!);
        harness.PumpUntilGameScene("VelunePrepare");

        Assert.True(LauncherHarness.ModuleLoaded(LumoGameMode.Velune));
        // The one error is the one from before the retry; a second failure would add another 99.
        Assert.Single(harness.Actions, a => a.Id == 99);
    }

    [Fact]
    public void A_logic_module_missing_from_the_catalog_is_reported_with_the_retry_shown()
    {
        // The entry is removed from the catalog, so the failure is an unknown key rather than bad
        // bytes.
        _sources.RemoveEntry("nookle", "NookleDll");
        LauncherHarness harness = Start(LumoGameMode.Nookle);

        harness.Open(LumoGameMode.Nookle);
        string error = AwaitError(harness);

        Assert.StartsWith("sk load :logic module 'NookleDll' did not load: no content has the key 'NookleDll' in catalog ", error, StringComparison.Ordinal);
        AssertWaitsForRetry<NKDownloadAsset>();
        Assert.False(LauncherHarness.ModuleLoaded(LumoGameMode.Nookle));
    }

    [Fact]
    public void A_logic_module_from_an_unsigned_catalog_is_refused_and_reported()
    {
        // An unsigned build also leaves the harness without a public key, so the module's bytes
        // cannot be traced to an authenticated catalog and are refused before loading.
        LauncherHarness harness = Start(LumoGameMode.Skarnet, signed: false);

        harness.Open(LumoGameMode.Skarnet);
        string error = AwaitError(harness);

        Assert.Equal("sk load :logic module 'Skarnet' refused: its bytes do not come from a verified package of an authenticated catalog", error);
        AssertWaitsForRetry<SkarnetDownloadAsset>();
        Assert.False(LauncherHarness.ModuleLoaded(LumoGameMode.Skarnet));
    }

    [Fact]
    public void A_failed_update_and_then_a_game_scene_that_fails_once_started_are_both_reported_and_the_download_scene_stays()
    {
        string scene = _sources.PathOf("quellet", "Quellet8.lumo");
        // Names a game class that does not exist. The content and module still load, so the
        // failure appears only when the scene is started.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("Lumo.Samples.Quellet.QuelletSampleGame", "Lumo.Samples.Quellet.NoSuchGame", StringComparison.Ordinal));
        LauncherHarness harness = Start(LumoGameMode.Quellet);
        // Makes the first attempt fail earlier, at the catalog check, so that one launcher goes
        // through two different failures.
        harness.FailCatalogCheck();

        harness.Open(LumoGameMode.Quellet);
        string update = AwaitError(harness);
        Assert.StartsWith("sk load :CheckForCatalogUpdates Error\n", update, StringComparison.Ordinal);
        AssertWaitsForRetry<QLDownloadAsset>();

        harness.Fault = null;
        // AwaitError accepts exactly one 99, so the first error has to be removed before the
        // retry.
        harness.ClearActions();
        Click(LauncherHarness.Launcher<QLDownloadAsset>().retryBtn!);
        string sceneError = AwaitError(harness);

        Assert.StartsWith("sk load :load scene failed", sceneError, StringComparison.Ordinal);
        Assert.Contains("Lumo.Samples.Quellet.NoSuchGame", sceneError, StringComparison.Ordinal);
        // The success line shows that the content did load; the missing scene-finished line places
        // the failure after that.
        Assert.Contains("加载成功了", harness.EngineLines);
        Assert.DoesNotContain("场景加载完毕", harness.HostLog);
        // Extra frames would reveal a late scene change; the download scene must still be the
        // loaded one.
        harness.Player.RunFrames(5);
        Assert.Equal([SceneManager.DontDestroyOnLoadSceneName, ModeTable.Of(LumoGameMode.Quellet).DownloadScene], LauncherHarness.LoadedScenes());
        AssertWaitsForRetry<QLDownloadAsset>();
    }

    [Fact]
    public void A_board_sprite_group_that_does_not_load_is_reported_instead_of_waiting_for_good()
    {
        _sources.RemoveEntry("tarvelle", "place_fg_group");
        LauncherHarness harness = Start(LumoGameMode.Tarvelle);

        harness.Open(LumoGameMode.Tarvelle);
        string error = AwaitError(harness);

        Assert.Equal("tarvelle load :board sprites not loaded: place_fg_group", error);
        AssertWaitsForRetry<AddressableManager>();
        // Gives the board 90 more frames, in which the Ready scene must not appear despite the
        // missing sprites.
        harness.Player.RunFrames(90);
        Assert.DoesNotContain("Ready", LauncherHarness.LoadedScenes());
    }

    private static string AwaitError(LauncherHarness harness)
    {
        // Pumps until a 99 arrives; on failure, the message lists the host actions seen so far.
        Assert.True(harness.Pump(() => harness.Actions.Any(a => a.Id == 99)), "no client error; host actions: " + LauncherHarness.Describe(harness.Actions));
        return Assert.Single(harness.Actions, a => a.Id == 99).Text;
    }

    private static void AssertWaitsForRetry<T>()
        where T : DownloadLauncher
    {
        T launcher = LauncherHarness.Launcher<T>();
        Assert.True(launcher.retryBtn!.GameObject.ActiveSelf);
        Assert.False(launcher.loadingIcon!.GameObject.ActiveSelf);
        // The progress bar must be back at zero, so that a retry does not start from a partly
        // filled bar.
        Assert.Equal(0f, GameObject.Find("loadingProgrees")!.GetComponent<Image>()!.FillAmount);
    }

    private static void Click(Button button)
    {
        // Clicks at the button's place on screen, so the press goes through pointer input rather
        // than calling the handler directly.
        PointerInput.Click(button.RectTransform.GetScreenRect().Center);
    }

    private LauncherHarness Start(LumoGameMode mode, bool signed = true)
    {
        // A module already loaded in the process would hide the failure under test, so the
        // precondition is checked before anything is built.
        Assert.False(LauncherHarness.ModuleLoaded(mode), $"the {mode} module is loaded in this process already; this test needs a process that has not loaded it");
        string built = Path.Combine(_sources.Root, "built");
        _sources.Build(built, signed);
        _harness = new LauncherHarness(built, signed ? _sources.PublicKey : null);
        return _harness;
    }
}
