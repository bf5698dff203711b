/*
 * Checks the frame-by-frame running of tasks, which are enumerators started on a component and
 * advanced by the player. The tests write entries such as "t1@1", a step name and the frame it ran
 * in, to a list and compare it with the exact schedule. Starting a task runs its first step inside
 * StartTask; later steps need the player to advance. Other tests cover waits, nesting, stopping,
 * inactive or disabled owners and steps that throw.
 */
using System.Collections;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tasks;

namespace Lumo.Engine.Tests;

public sealed class TaskTests : EngineTest
{
    private readonly Probe _owner;
    private readonly List<string> _steps = [];

    public TaskTests()
    {
        _owner = new GameObject("owner").AddComponent<Probe>();
    }

    /// <summary>
    /// Yields count times, so the end entry comes one step after the last numbered one: with a
    /// count of 3 started in frame 0, steps 0 to 2 run in frames 0 to 2 and the end in frame 3. A
    /// count of 0 would reach the end in the first step.
    /// </summary>
    private IEnumerator Counting(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _steps.Add(name + i + "@" + Time.FrameCount);
            yield return null;
        }

        _steps.Add(name + " end@" + Time.FrameCount);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_then_one_step_per_frame()
    {
        FrameTask task = _owner.StartTask(Counting("t", 3));
        Assert.Equal(["t0@0"], _steps);
        Assert.True(task.IsRunning);

        Player.RunFrames(3);

        Assert.Equal(["t0@0", "t1@1", "t2@2", "t end@3"], _steps);
        Assert.True(task.IsDone);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_task_started_during_update_does_not_step_twice_in_that_frame()
    {
        Player.Step();
        _owner.OnUpdate = () =>
        {
            // Removes itself first, so the task is started in frame 2 only and not again in frame
            // 3.
            _owner.OnUpdate = null;
            _owner.StartTask(Counting("u", 1));
        };

        Player.RunFrames(2);

        // The first step ran inside Update of frame 2; the regular task pass must leave the new
        // task alone until frame 3.
        Assert.Equal(["u0@2", "u end@3"], _steps);
    }

    /// <summary>
    /// Expected frames are seconds divided by time scale, times 60 frames a second: 1 second at
    /// scale 0.5 gives 120. A wait of 0 still takes one frame.
    /// </summary>
    public static TheoryData<float, float, int> SecondWaits => new()
    {
        { 1f, 1f, 60 },
        { 0.5f, 1f, 30 },
        { 1f, 0.5f, 120 },
        { 0f, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(SecondWaits))]
    public void A_wait_in_seconds_counts_scaled_time(float seconds, float timeScale, int expectedFrames)
    {
        Time.TimeScale = timeScale;
        // Stays negative until the wait ends, which is what RunUntil watches, for at most 1000
        // frames.
        int resumed = -1;
        _owner.StartTask(Wait());

        Player.RunUntil(() => resumed >= 0, 1000);

        Assert.Equal(expectedFrames, resumed);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            resumed = Time.FrameCount;
        }
    }

    [Fact]
    public void Waits_on_a_condition_or_a_frame_wait_resume_on_the_first_frame_that_finds_them_done()
    {
        bool open = false;
        SceneManager.Register("S", _ => { });
        var order = new List<string>();
        _owner.StartTask(Waiting());

        Player.RunFrames(3);
        // The load completes in frame 1 and the task resumes in that same frame. The condition is
        // still false through frame 3, so the task stays at its second wait.
        Assert.Equal(["loaded@1"], order);
        open = true;
        Player.Step();
        Assert.Equal(["loaded@1", "open@4"], order);

        IEnumerator Waiting()
        {
            SceneLoadOperation operation = SceneManager.LoadSceneAsync("S", LoadSceneMode.Additive);
            yield return operation;
            order.Add("loaded@" + Time.FrameCount);
            yield return new WaitUntil(() => open);
            order.Add("open@" + Time.FrameCount);
        }
    }

    [Fact]
    public void A_nested_enumerator_runs_at_once_and_its_parent_continues_when_it_ends()
    {
        _owner.StartTask(Parent());
        // The child's first step runs in the same call as the parent's, without a frame between
        // them.
        Assert.Equal(["p0@0", "c0@0"], _steps);

        Player.RunFrames(2);

        // The child ends in frame 2 and the parent goes on in that frame, so nesting adds no
        // delay.
        Assert.Equal(["p0@0", "c0@0", "c1@1", "c end@2", "p end@2"], _steps);

        IEnumerator Parent()
        {
            _steps.Add("p0@" + Time.FrameCount);
            yield return Counting("c", 2);
            _steps.Add("p end@" + Time.FrameCount);
        }
    }

    [Fact]
    public void A_task_waits_for_another_task()
    {
        FrameTask inner = _owner.StartTask(Counting("i", 2));
        _owner.StartTask(Outer());

        Player.RunFrames(4);

        // The waiting task resumes in frame 2, the very frame in which the inner task ends.
        Assert.Equal(["i0@0", "i1@1", "i end@2", "o@2"], _steps);

        IEnumerator Outer()
        {
            yield return inner;
            _steps.Add("o@" + Time.FrameCount);
        }
    }

    [Fact]
    public void Stopping_one_task_or_all_tasks_of_a_component_ends_them_and_runs_their_finally_blocks()
    {
        var other = new GameObject("other").AddComponent<Probe>();
        bool cleaned = false;
        FrameTask first = _owner.StartTask(Guarded());
        FrameTask second = _owner.StartTask(Counting("s", 10));
        FrameTask elsewhere = other.StartTask(Counting("e", 10));

        _owner.StopTask(first);
        Assert.True(first.IsDone);
        Assert.True(cleaned);
        Player.Step();
        _owner.StopAllTasks();
        Player.Step();

        Assert.True(second.IsDone);
        Assert.True(elsewhere.IsRunning);
        Assert.Equal(["s0@0", "s1@1"], _steps.Where(s => s.StartsWith('s')));
        // The other component's task is untouched and has run in frames 0, 1 and 2.
        Assert.Equal(3, _steps.Count(s => s.StartsWith('e')));

        IEnumerator Guarded()
        {
            try
            {
                while (true)
                {
                    // The loop has no exit, so the finally block can run only when stopping the
                    // task disposes the enumerator.
                    yield return null;
                }
            }
            finally
            {
                cleaned = true;
            }
        }
    }

    [Fact]
    public void A_task_that_stops_itself_ends_after_its_current_step()
    {
        FrameTask? task = null;
        task = _owner.StartTask(SelfStopping());
        Player.RunFrames(3);

        Assert.Equal(["before@1"], _steps);
        Assert.True(task.IsDone);

        IEnumerator SelfStopping()
        {
            // This yield lets StartTask return and the variable be assigned. Without it the first
            // step would run inside StartTask and find the variable null.
            yield return null;
            _steps.Add("before@" + Time.FrameCount);
            // Stopping from within does not cut the step short; the code runs on to the next yield
            // and is not resumed after it.
            task!.Stop();
            yield return null;
            _steps.Add("after");
        }
    }

    [Fact]
    public void Tasks_end_with_their_component_and_pause_while_its_object_is_inactive()
    {
        FrameTask task = _owner.StartTask(Counting("t", 10));
        Player.Step();
        _owner.GameObject.SetActive(false);
        Player.RunFrames(3);
        Assert.Equal(["t0@0", "t1@1"], _steps);

        _owner.GameObject.SetActive(true);
        Player.Step();
        // Frames 2 to 4 passed while the object was inactive, so the task picks up at its next
        // step in frame 5 with none skipped.
        Assert.Equal(["t0@0", "t1@1", "t2@5"], _steps);

        Component.Destroy(_owner);
        Player.Step();
        Assert.True(task.IsDone);
        Assert.Equal(3, _steps.Count);
        // A destroyed component can no longer own tasks, so starting one throws instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(() => _owner.StartTask(Counting("late", 1)));
    }

    [Fact]
    public void Tasks_keep_running_while_their_component_is_disabled()
    {
        _owner.StartTask(Counting("t", 2));
        // Disabling the component, unlike deactivating its object, does not pause its tasks.
        _owner.Enabled = false;
        Player.RunFrames(2);

        Assert.Equal(["t0@0", "t1@1", "t end@2"], _steps);
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_ends_its_task_only()
    {
        FrameTask failing = _owner.StartTask(Failing());
        FrameTask healthy = _owner.StartTask(Counting("h", 3));

        Player.RunFrames(2);

        Assert.True(failing.IsDone);
        Assert.True(healthy.IsRunning);
        // The other task throws in frame 1, and this one still takes its steps in frames 1 and 2.
        Assert.Equal(["h0@0", "h1@1", "h2@2"], _steps);
        Assert.Equal("InvalidOperationException: step failed", Assert.Single(Log.Texts(LogType.Exception)));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
    }
}
