/*
 * Exercises the frame loop: posted work, log delivery, messages sent to objects by name, random
 * ranges, time and the replacement of one player by another. Tests use the inherited Player and
 * Log, set something up, step one or more frames and then look at lists filled by callbacks. Work
 * started off the main thread goes through a helper that joins its thread, so what was posted is
 * already waiting when the test steps. Several tests rely on nothing having run before that step,
 * so the asserts ahead of it matter as much as those after it.
 */
using System.Diagnostics.CodeAnalysis;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tests;

public sealed class PlayerTests : EngineTest
{
    /// <summary>
    /// Joining before returning makes the order certain: the action has finished, while the calling
    /// thread has not yet stepped a frame.
    /// </summary>
    private static void OnThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void A_poster_drops_its_work_once_its_player_has_gone_even_when_another_player_runs()
    {
        var ran = new List<string>();
        // The poster belongs to the player that is current when it is created. Once that player is
        // disposed, its posts are dropped even though another player is stepping, while a poster
        // made under the new player works.
        var poster = new MainThreadPoster();
        OnThread(() => poster.Post(() => ran.Add("first")));
        Player.Step();
        Assert.Equal(["first"], ran);

        Player.Dispose();
        using (Player next = Player.Start(new PlayerOptions { Quiet = true }))
        {
            poster.Post(() => ran.Add("after its player"));
            new MainThreadPoster().Post(() => ran.Add("on the next player"));
            next.Step();
        }

        // With no player left, posting must neither throw nor run the action, so the list stays at
        // two entries.
        new MainThreadPoster().Post(() => ran.Add("with no player"));
        Assert.Equal(["first", "on the next player"], ran);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_at_the_start_of_the_next_frame_in_post_order()
    {
        // Neither collection is locked, because the posted actions that fill them run on the
        // stepping thread, one after another.
        var order = new List<(int Worker, int Index)>();
        var ranOn = new HashSet<int>();
        Thread[] workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // A for loop has one variable shared by its closures, and the actions run after
                // the loop has ended. Without the copy they would all record 25.
                int index = i;
                MainThread.Post(() =>
                {
                    order.Add((w, index));
                    ranOn.Add(Environment.CurrentManagedThreadId);
                });
            }
        })).ToArray();
        foreach (Thread worker in workers)
        {
            worker.Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        Assert.Empty(order);
        var updateSaw = new List<int>();
        // The probe notes how many posted actions had run by the time of its update. Seeing 100 (4
        // workers * 25 posts) proves the queue is emptied before the updates.
        new GameObject("probe").AddComponent<Probe>().OnUpdate = () => updateSaw.Add(order.Count);
        Player.Step();

        Assert.Equal(100, order.Count);
        for (int w = 0; w < 4; w++)
        {
            // Posts from different workers may interleave freely, so order is checked within a
            // worker.
            Assert.Equal(Enumerable.Range(0, 25), order.Where(o => o.Worker == w).Select(o => o.Index));
        }

        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);
        Assert.Equal([100], updateSaw);
        // The first thread is joined before the second starts, so here the order across two
        // threads is fixed and must be kept.
        OnThread(() => MainThread.Post(() => order.Add((9, 0))));
        OnThread(() => MainThread.Post(() => order.Add((9, 1))));
        Player.Step();
        Assert.Equal([(9, 0), (9, 1)], order.Skip(100));
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_a_failure_stops_nothing()
    {
        var order = new List<string>();
        // In frame 1 the queue runs a, the throwing action and b. The action c, posted while a
        // runs, has to wait for frame 2; otherwise work that posts itself again could keep one
        // frame from ending.
        MainThread.Post(() =>
        {
            order.Add("a@" + Time.FrameCount);
            MainThread.Post(() => order.Add("c@" + Time.FrameCount));
        });
        MainThread.Post(() => throw new InvalidOperationException("posted work failed"));
        MainThread.Post(() => order.Add("b@" + Time.FrameCount));

        Player.RunFrames(2);

        Assert.Equal(["a@1", "b@1", "c@2"], order);
        Assert.Equal("InvalidOperationException: posted work failed", Assert.Single(Log.Texts(LogType.Exception)));
    }

    [Fact]
    public void A_line_written_on_another_thread_is_delivered_on_the_main_thread_in_the_next_frame()
    {
        // The line is held until the next step. LogCapture stores the id of the delivering thread,
        // which is how the test sees that the handler ran on the main thread.
        OnThread(() => EngineLog.Warning("from a worker"));
        Assert.Empty(Log.Lines);

        Player.Step();

        (string text, _, LogType type, int thread) = Assert.Single(Log.Lines);
        Assert.Equal(("from a worker", LogType.Warning, Environment.CurrentManagedThreadId), (text, type, thread));
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void Error_lines_carry_the_writer_stack_and_log_lines_none()
    {
        EngineLog.Error("bad");
        EngineLog.Log("info");
        // Write takes the stack as given: an empty one stays empty even for an error, whereas
        // Error records the caller's, recognised here by the test class name.
        EngineLog.Write(LogType.Error, "", "");

        Assert.Equal(
            [("bad", LogType.Error, true), ("info", LogType.Log, false), ("", LogType.Error, false)],
            Log.Lines.Select(l => (l.Text, l.Type, l.StackTrace.Contains(nameof(PlayerTests)))));
    }

    [Fact]
    public void A_listener_that_logs_from_its_own_handler_does_not_recurse_without_end()
    {
        int calls = 0;
        // Echo logs from inside its own handler, so each delivery causes another line.
        void Echo(string text, string stack, LogType type)
        {
            calls++;
            EngineLog.Log("echo " + text);
        }

        EngineLog.MessageReceived += Echo;
        try
        {
            EngineLog.Log("start");
        }
        finally
        {
            // The event is static and would otherwise keep calling Echo after the test.
            EngineLog.MessageReceived -= Echo;
        }

        // At least 2 calls show that a nested line still reaches the handler; the upper bound
        // shows that the nesting is cut off.
        Assert.InRange(calls, 2, 16);
    }

    [Fact]
    public void Send_message_calls_the_named_method_on_every_component_of_the_active_object()
    {
        var target = new GameObject("Route");
        Receiver first = target.AddComponent<Receiver>();
        Receiver second = target.AddComponent<Receiver>();

        Player.SendMessage("Route", nameof(Receiver.receive), "{\"type\":0}");

        Assert.Equal(["{\"type\":0}"], first.Received);
        Assert.Equal(["{\"type\":0}"], second.Received);
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Rows are object name, method name and expected message part. An inactive object is reported
    /// just like one that does not exist.
    /// </summary>
    public static TheoryData<string, string, string> FailedMessages => new()
    {
        { "Nobody", nameof(Receiver.receive), "no active object named 'Nobody'" },
        { "Route", "missing", "missing has no receiver on object 'Route'" },
        { "Hidden", nameof(Receiver.receive), "no active object named 'Hidden'" },
    };

    [Theory]
    [MemberData(nameof(FailedMessages))]
    public void Send_message_failures_are_engine_error_lines(string objectName, string method, string expected)
    {
        new GameObject("Route").AddComponent<Receiver>();
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        Player.SendMessage(objectName, method, "x");

        Assert.Contains(expected, Assert.Single(Log.Texts(LogType.Error)));
    }

    [Fact]
    public void A_receiver_that_throws_is_an_exception_line_with_its_own_exception()
    {
        new GameObject("Route").AddComponent<Receiver>();

        Player.SendMessage("Route", nameof(Receiver.fail), "x");

        // The line names the FormatException thrown by the receiver, not a wrapper added by
        // calling it through its name.
        Assert.Equal("FormatException: bad route text x", Assert.Single(Log.Texts(LogType.Exception)));
    }

    [Fact]
    public void Send_message_from_another_thread_is_delivered_in_the_next_frame()
    {
        Receiver receiver = new GameObject("Route").AddComponent<Receiver>();

        // Off the main thread the message is queued, so the receiver has nothing until the next
        // step.
        OnThread(() => Player.SendMessage("Route", nameof(Receiver.receive), "later"));
        Assert.Empty(receiver.Received);
        Player.Step();

        Assert.Equal(["later"], receiver.Received);
    }

    [Fact]
    public void Random_ranges_exclude_their_upper_bound()
    {
        // With 400 draws from three values, the chance of missing one is negligible. An empty
        // range such as (5, 5) returns its lower bound.
        int[] values = Enumerable.Range(0, 400).Select(_ => EngineRandom.Range(0, 3)).ToArray();

        Assert.Equal([0, 1, 2], values.Distinct().Order());
        Assert.Equal(5, EngineRandom.Range(5, 5));
    }

    [Fact]
    public void Time_counts_frames_and_scales_the_frame_time()
    {
        Player.Step();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(1f / 60f, Time.DeltaTime);

        // Scaling halves DeltaTime from 1/60 to 1/120 and leaves UnscaledDeltaTime alone.
        // TimeSinceStart sums the scaled times: 1/60 + 1/120 = 0.025 s.
        Time.TimeScale = 0.5f;
        Player.Step();

        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(1f / 120f, Time.DeltaTime);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime);
        Assert.Equal(1f / 60f + 1f / 120f, Time.TimeSinceStart, 5);
    }

    [Fact]
    public void Starting_a_player_disposes_the_previous_one_and_destroys_its_objects()
    {
        new GameObject("old").AddComponent<Probe>();

        using Player next = Player.Start(new PlayerOptions { FixedDeltaTime = 1f / 60f, Quiet = true, Platform = RuntimePlatform.Android });

        Assert.True(Player.IsDisposed);
        Assert.Same(next, Player.Current);
        // No frame was stepped, so the journal has no Start or Update entry; disabling comes
        // before destruction.
        Assert.Equal(["old.Awake", "old.OnEnable", "old.OnDisable", "old.OnDestroy"], Probe.Journal);
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.Throws<ObjectDisposedException>(Player.Step);
    }

    [Fact]
    public void The_renderer_and_the_input_hook_run_once_per_frame_around_the_updates()
    {
        // The hook, the probe and the renderer write to one list, which makes their order within a
        // frame visible.
        var order = new List<string>();
        var renderer = new RecordingRenderer(order);
        Player.Renderer = renderer;
        Player.BeforeUpdate += () => order.Add("input");
        new GameObject("a").AddComponent<Probe>().OnUpdate = () => order.Add("update");

        Player.RunFrames(2);

        Assert.Equal(["input", "update", "render", "input", "update", "render"], order);
    }

    [SuppressMessage("Style", "IDE1006", Justification = "Route messages reach these methods by their lower-case names.")]
    public sealed class Receiver : Component
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// The lower-case name is part of the contract: messages find the method by this exact
        /// string.
        /// </summary>
        public void receive(string text)
        {
            Received.Add(text);
        }

        public void fail(string text)
        {
            throw new FormatException("bad route text " + text);
        }
    }

    private sealed class RecordingRenderer(List<string> order) : IFrameRenderer
    {
        public void Render()
        {
            order.Add("render");
        }
    }
}
