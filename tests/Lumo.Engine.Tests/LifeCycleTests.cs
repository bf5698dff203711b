/*
 * Pins down the order in which components are woken, enabled, started, updated, disabled and
 * destroyed, and how that order follows the object tree. Most tests attach Probe components, which
 * add "name.Callback" entries to the static Probe.Journal, and compare the journal with an
 * expected list. The base class clears the journal around each test, so the lists start empty.
 * Awake, OnEnable, OnDisable and OnDestroy are recorded during the call that causes them, while
 * Start and Update need a player step.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tests;

public sealed class LifeCycleTests : EngineTest
{
    [Fact]
    public void A_component_wakes_on_add_starts_before_its_first_update_and_is_disabled_before_it_is_destroyed()
    {
        var gameObject = new GameObject("a");
        Probe probe = gameObject.AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);

        Player.RunFrames(2);
        probe.Enabled = false;
        // This step runs with the probe disabled and must add nothing, which is why the expected
        // list has only two updates.
        Player.Step();
        probe.Enabled = true;
        // Destroying an enabled component disables it first, giving the second OnDisable before
        // OnDestroy.
        GameObject.Destroy(gameObject);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy"],
            Probe.Journal);
        Assert.True(probe.IsDestroyed);
        Assert.True(gameObject.IsDestroyed);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_becomes_active()
    {
        var parent = new GameObject("parent");
        // The parent is inactive before the child joins it, so the child is inactive in the
        // hierarchy although its own flag was never cleared.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.SetParent(parent);
        child.AddComponent<Probe>();
        Player.Step();
        Assert.Empty(Probe.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Player.Step();
        parent.SetActive(false);

        // Awake and OnEnable come from activating the parent, Start and Update from the single
        // step, and OnDisable from deactivating the parent again.
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.OnDisable"], Probe.Journal);
    }

    [Fact]
    public void Start_waits_until_a_disabled_component_is_enabled()
    {
        var gameObject = new GameObject("a");
        Probe probe = gameObject.AddComponent<Probe>();
        probe.Enabled = false;
        Player.RunFrames(3);
        Assert.DoesNotContain("a.Start", Probe.Journal);

        probe.Enabled = true;
        Player.Step();
        // Enabling again repeats OnEnable but not Awake; the postponed Start then runs in the same
        // step as the first Update.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update"], Probe.Journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var host = new GameObject("host");
        Probe hostProbe = host.AddComponent<Probe>();
        // Limits the callback to one addition, since it runs in both frames.
        bool added = false;
        hostProbe.OnUpdate = () =>
        {
            if (!added)
            {
                added = true;
                new GameObject("late").AddComponent<Probe>();
            }
        };

        Player.RunFrames(2);

        // In frame one the late probe wakes inside the host's update but gets no Start. In frame
        // two its Start comes before the host's Update, so pending starts run ahead of all
        // updates.
        Assert.Equal(
            ["host.Awake", "host.OnEnable", "host.Start", "host.Update", "late.Awake", "late.OnEnable", "late.Start", "host.Update", "late.Update"],
            Probe.Journal);
    }

    [Fact]
    public void An_update_that_throws_is_logged_as_an_exception_and_the_frame_goes_on()
    {
        var failing = new GameObject("failing").AddComponent<Probe>();
        failing.OnUpdate = () => throw new InvalidOperationException("boom");
        new GameObject("healthy").AddComponent<Probe>();

        // The failing probe was added first, and the healthy one must still update in both frames.
        // The failing one stays enabled and throws again, hence two logged exceptions.
        Player.RunFrames(2);

        Assert.Equal(2, Probe.Journal.Count(l => l == "healthy.Update"));
        var failures = Log.Lines.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(2, failures.Count);
        Assert.All(failures, f => Assert.Equal("InvalidOperationException: boom", f.Text));
        Assert.Contains(nameof(LifeCycleTests), failures[0].StackTrace);
    }

    [Fact]
    public void A_destroyed_component_fails_the_liveness_test_and_is_no_longer_found()
    {
        var gameObject = new GameObject("a");
        Probe probe = gameObject.AddComponent<Probe>();
        Assert.True(Component.IsAlive(probe));
        Assert.Same(probe, gameObject.GetComponent<Probe>());

        // Destroys only the component; its object stays alive, and the Start that was still
        // pending must not run in the later step.
        Component.Destroy(probe);

        Assert.False(Component.IsAlive(probe));
        Assert.False(Component.IsAlive(null));
        Assert.Null(gameObject.GetComponent<Probe>());
        Assert.False(gameObject.IsDestroyed);
        Player.Step();
        Assert.DoesNotContain("a.Start", Probe.Journal);
    }

    [Fact]
    public void Destroying_an_object_disables_then_destroys_its_whole_tree_and_skips_components_that_never_woke()
    {
        var root = new GameObject("root");
        root.AddComponent<Probe>();
        var child = new GameObject("child");
        child.SetParent(root);
        child.AddComponent<Probe>();
        var sleeper = new GameObject("sleeper");
        // Deactivated before it gets its probe, so that probe never wakes and must receive neither
        // OnDisable nor OnDestroy, though its object is still destroyed.
        sleeper.SetActive(false);
        sleeper.SetParent(root);
        sleeper.AddComponent<Probe>();
        // Drops the wake entries so that the comparison sees only what the destruction records.
        Probe.Journal.Clear();

        GameObject.Destroy(root);

        // The whole tree is disabled before any of it is destroyed, and parents come before
        // children in both passes.
        Assert.Equal(["root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy"], Probe.Journal);
        Assert.True(child.IsDestroyed);
        Assert.True(sleeper.IsDestroyed);
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.SetParent(a);

        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        // The refused calls must leave the tree as it was, with b still the only child of a.
        Assert.Same(a, b.Parent);
        Assert.Equal([b], a.Children);
    }

    [Fact]
    public void Components_are_found_by_class_or_interface_on_the_object_and_its_active_children()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.SetParent(root);
        Probe inChild = child.AddComponent<Probe>();
        var hidden = new GameObject("hidden");
        hidden.SetParent(root);
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();

        // GetComponent looks at the object alone, so the probe in the child is not found from the
        // root.
        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(inChild, root.GetComponentInChildren<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>());
        // Including inactive objects adds the hidden child's probe to the one found above.
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        // A base class matches too, so asking for Component returns the probe.
        Assert.Same(inChild, child.GetComponent<Component>());
        Assert.Same(child, GameObject.Find("child"));
        Assert.Null(GameObject.Find("hidden"));
    }

    [Fact]
    public void A_pause_notification_reaches_awake_components()
    {
        var gameObject = new GameObject("a");
        PauseProbe probe = gameObject.AddComponent<PauseProbe>();

        Player.NotifyApplicationPause(true);
        Assert.True(probe.Paused);
        Player.NotifyApplicationPause(false);
        Assert.False(probe.Paused);
    }

    /// <summary>
    /// Keeps the latest pause value it was told, so the test can see both the pause and the resume
    /// arrive without a step in between.
    /// </summary>
    private sealed class PauseProbe : Component
    {
        public bool Paused { get; private set; }

        protected override void OnApplicationPause(bool paused)
        {
            Paused = paused;
        }
    }
}
