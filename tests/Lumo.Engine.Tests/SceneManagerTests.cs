/*
 * Checks how SceneManager loads, activates, lists and unloads scenes, both at once and through
 * operations that finish on a later frame. The constructor registers builders A, B and C, each
 * making one root object with a Probe, and the Probe writes its life cycle calls to the shared
 * Probe.Journal. Tests compare that journal and the scene list with exact sequences, so the order
 * of calls is part of what they fix. Asynchronous work advances only when the test steps the
 * player.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tests;

public sealed class SceneManagerTests : EngineTest
{
    public SceneManagerTests()
    {
        foreach (string name in new[] { "A", "B", "C" })
        {
            // The loop variable is fresh in each pass, so each builder keeps its own name and
            // loading "A" makes "A-root".
            SceneManager.Register(name, _ => new GameObject(name + "-root").AddComponent<Probe>());
        }
    }

    /// <summary>
    /// Reads the list by index, so a test that compares it checks the order of scenes as well as
    /// their names.
    /// </summary>
    private static string[] LoadedNames()
    {
        return Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).ToArray();
    }

    [Fact]
    public void The_player_starts_with_one_empty_active_scene()
    {
        Assert.Equal(["Untitled"], LoadedNames());
        Assert.Same(SceneManager.GetSceneAt(0), SceneManager.GetActiveScene());
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
    }

    [Fact]
    public void A_load_by_name_alone_destroys_the_old_objects_before_the_new_scene_wakes()
    {
        SceneManager.LoadScene("A");
        Scene a = SceneManager.GetActiveScene();
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        // Drops the wake-up entries of A and B, leaving only what the third load causes.
        Probe.Journal.Clear();

        SceneManager.LoadScene("C");

        // Both old scenes are torn down, in load order, before anything of C wakes; code in Awake
        // can therefore rely on the old objects being gone.
        Assert.Equal(["A-root.OnDisable", "A-root.OnDestroy", "B-root.OnDisable", "B-root.OnDestroy", "C-root.Awake", "C-root.OnEnable"], Probe.Journal);
        Assert.Equal(["C"], LoadedNames());
        Assert.False(a.IsLoaded);
        Assert.Equal("C", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_set_up_of_a_scene_runs_whole_before_any_of_its_objects_wakes()
    {
        var seen = new List<string>();
        SceneManager.Register("Wired", _ =>
        {
            // Peer and Seen are set after AddComponent has returned, and Awake reads both. If
            // waking happened inside AddComponent, Awake would fail on a null Seen.
            var first = new GameObject("first").AddComponent<Wired>();
            var second = new GameObject("second").AddComponent<Wired>();
            first.Peer = second;
            second.Peer = first;
            first.Seen = seen;
            second.Seen = seen;
        });

        SceneManager.LoadScene("Wired");

        Assert.Equal(["first saw second", "second saw first"], seen);
    }

    [Fact]
    public void Scene_loaded_is_raised_after_the_new_objects_woke_and_before_they_start()
    {
        SceneManager.SceneLoaded += (scene, mode) => Probe.Journal.Add("loaded " + scene.Name + " " + mode);

        SceneManager.LoadScene("A", LoadSceneMode.Additive);
        Player.Step();

        // The load itself yields the first three entries; Start and Update come from the step that
        // follows. A handler can thus still prepare objects before their Start.
        Assert.Equal(["A-root.Awake", "A-root.OnEnable", "loaded A Additive", "A-root.Start", "A-root.Update"], Probe.Journal);
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_list_scenes_in_load_order()
    {
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        SceneManager.LoadScene("C", LoadSceneMode.Additive);

        Assert.Equal(["A", "B", "C"], LoadedNames());
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.Same(SceneManager.GetSceneAt(1), SceneManager.GetSceneByName("B"));
        Assert.Null(SceneManager.GetSceneByName("D"));
        Assert.Equal("B-root", Assert.Single(SceneManager.GetSceneByName("B")!.GetRootGameObjects()).Name);
        // Three scenes are loaded, so the valid indexes are 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.GetSceneAt(3));

        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneAt(2)));
        // A new object goes to the active scene, which the line above switched from A to C.
        Assert.Equal("C", new GameObject("made").Scene.Name);
    }

    [Fact]
    public void A_kept_object_survives_loads_in_the_keep_alive_scene_which_joins_the_list_when_first_used()
    {
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        var kept = new GameObject("kept");
        var keptChild = new GameObject("kept-child");
        // The call below is made on the child, yet the parent is expected to move too, since a
        // hierarchy lives in one scene.
        keptChild.SetParent(kept);
        Probe probe = keptChild.AddComponent<Probe>();

        SceneManager.DontDestroyOnLoad(keptChild);
        Assert.Equal(["A", "B", "DontDestroyOnLoad"], LoadedNames());
        SceneManager.LoadScene("C");

        // The keep-alive scene was third; once A and B are gone it moves to index 0, and C is
        // appended after it.
        Assert.Equal(["DontDestroyOnLoad", "C"], LoadedNames());
        Assert.True(Component.IsAlive(probe));
        Assert.Equal("DontDestroyOnLoad", kept.Scene.Name);
        Assert.Equal("DontDestroyOnLoad", keptChild.Scene.Name);
        Assert.Same(keptChild, GameObject.Find("kept-child"));
        Assert.Equal("C", SceneManager.GetActiveScene().Name);
        // Index 0 is the keep-alive scene, which is refused as the active scene.
        Assert.False(SceneManager.SetActiveScene(SceneManager.GetSceneAt(0)));
    }

    [Fact]
    public void An_unknown_scene_name_is_an_engine_error_and_changes_nothing()
    {
        SceneManager.LoadScene("A");

        SceneManager.LoadScene("");
        // An unknown name fails within the call, so the operation is already done, with an error
        // and no scene, before any frame runs.
        SceneLoadOperation operation = SceneManager.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);

        Assert.Equal(["A"], LoadedNames());
        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.NotNull(operation.Error);
        // One error for the direct load and one for the asynchronous load.
        Assert.Equal(2, Log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("no scene of that name")));
        bool completed = false;
        // Subscribing to a finished operation calls the handler at once, so a caller that
        // subscribes late is not left waiting.
        operation.Completed += _ => completed = true;
        Assert.True(completed);
    }

    [Fact]
    public void A_builder_that_throws_leaves_the_loaded_scenes_as_they_were()
    {
        SceneManager.LoadScene("A");
        Probe.Journal.Clear();

        // The mode is Single, which would normally remove A. The empty journal shows that A is not
        // touched until the builder has succeeded, and that the half-built object is discarded
        // without ever waking.
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene("Broken", _ =>
        {
            new GameObject("half").AddComponent<Probe>();
            throw new InvalidOperationException("bad document");
        }, LoadSceneMode.Single));

        Assert.Equal(["A"], LoadedNames());
        Assert.Empty(Probe.Journal);
        Assert.Null(GameObject.Find("half"));
        Assert.NotNull(GameObject.Find("A-root"));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame_with_progress()
    {
        SceneLoadOperation operation = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        var completions = new List<int>();
        // Records the frame number, so the list shows both that the event came once and that it
        // came in frame 1, not during the call in frame 0.
        operation.Completed += op => completions.Add(Lumo.Engine.Runtime.Time.FrameCount);

        Assert.False(operation.IsDone);
        Assert.Equal(0f, operation.Progress);
        Assert.Null(SceneManager.GetSceneByName("A"));

        Player.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal([1], completions);
        Assert.Same(SceneManager.GetSceneByName("A"), operation.Scene);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_load_without_activation_waits_at_ninety_percent_until_it_is_allowed()
    {
        SceneLoadOperation operation = SceneManager.LoadSceneAsync("A");
        // Must be set before the next step, because a load that is free to activate would complete
        // in that step.
        operation.AllowSceneActivation = false;

        Player.RunFrames(3);
        Assert.False(operation.IsDone);
        // Progress stays at 0.9 for as long as activation is held back, so code that waits for 1
        // before allowing activation would wait forever.
        Assert.Equal(0.9f, operation.Progress);
        Assert.Null(SceneManager.GetSceneByName("A"));

        operation.AllowSceneActivation = true;
        Player.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(["A"], LoadedNames());
    }

    [Fact]
    public void Due_loads_run_highest_priority_first()
    {
        SceneLoadOperation low = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        SceneLoadOperation high = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        // Raised after both loads were queued, so the order is decided when they run, not when
        // they are requested. B then comes before A although A was asked for first.
        high.Priority = 100;

        Player.Step();

        Assert.Equal(["Untitled", "B", "A"], LoadedNames());
        Assert.True(low.IsDone && high.IsDone);
    }

    [Fact]
    public void A_load_with_a_builder_from_the_caller_places_its_objects()
    {
        SceneLoadOperation operation = SceneManager.LoadSceneAsync(
            "FromContent", scene => new GameObject("doc-root").AddComponent<Probe>(), LoadSceneMode.Additive);

        Player.Step();

        Assert.Equal("FromContent", operation.Scene!.Name);
        Assert.Equal("doc-root", Assert.Single(operation.Scene.GetRootGameObjects()).Name);
        // The scene was built and its object started within the one step, so an asynchronous load
        // runs early enough for Start in the same frame.
        Assert.Contains("doc-root.Start", Probe.Journal);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_and_moves_the_active_scene_to_the_first_remaining()
    {
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        SceneManager.LoadScene("C", LoadSceneMode.Additive);
        // Kept in a variable because the scene can no longer be found by name once unloaded, and
        // the second unload below needs it.
        Scene a = SceneManager.GetSceneByName("A")!;
        Probe.Journal.Clear();

        Assert.True(SceneManager.UnloadScene(a));
        Assert.Equal(["A-root.OnDisable", "A-root.OnDestroy"], Probe.Journal);
        Assert.Equal(["B", "C"], LoadedNames());
        // A was the active scene; with it gone, the role passes to B, now at index 0.
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        Assert.False(SceneManager.UnloadScene(a));

        SceneLoadOperation operation = SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("C")!);
        // The request alone changes nothing; C leaves the list during the next step.
        Assert.Equal(["B", "C"], LoadedNames());
        Player.Step();
        Assert.True(operation.IsDone);
        Assert.Null(operation.Error);
        Assert.Equal(["B"], LoadedNames());
    }

    [Fact]
    public void The_last_scene_besides_the_keep_alive_scene_is_not_unloaded()
    {
        SceneManager.LoadScene("A");
        // Adds a second entry to the list, which shows that the keep-alive scene does not count as
        // a remaining scene when A is to be unloaded.
        SceneManager.DontDestroyOnLoad(new GameObject("kept"));

        Assert.False(SceneManager.UnloadScene(SceneManager.GetSceneByName("A")!));
        Assert.False(SceneManager.UnloadScene(SceneManager.GetSceneByName("DontDestroyOnLoad")!));
        SceneLoadOperation operation = SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("A")!);
        Player.Step();

        Assert.True(operation.IsDone);
        Assert.NotNull(operation.Error);
        Assert.Equal(["A", "DontDestroyOnLoad"], LoadedNames());
        // Two refused direct unloads and one refused asynchronous unload, with one error each.
        Assert.Equal(3, Log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("cannot be unloaded")));
    }

    /// <summary>
    /// Records in Awake which peer it sees, and so fails if it is woken before the builder has
    /// linked both objects.
    /// </summary>
    private sealed class Wired : Component
    {
        public Wired? Peer { get; set; }

        public List<string>? Seen { get; set; }

        protected override void Awake()
        {
            Seen!.Add(GameObject.Name + " saw " + Peer!.GameObject.Name);
        }
    }
}
