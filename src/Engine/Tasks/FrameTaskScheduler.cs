/*
 * Starts, steps and stops the frame tasks of one player. Start runs a task's first step at once
 * and lists it only if it is still unfinished; StepAll then advances the listed tasks that are
 * due. Finished tasks stay listed until the end of StepAll, so indexes hold during the pass.
 */
using System.Collections;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tasks;

/// <summary>The frame tasks of one player, stepped in the order they were started.</summary>
internal sealed class FrameTaskScheduler
{
    private readonly Player _player;
    private readonly List<FrameTask> _tasks = [];

    public FrameTaskScheduler(Player player)
    {
        _player = player;
    }

    public FrameTask Start(Component owner, IEnumerator steps)
    {
        var task = new FrameTask(_player, owner, steps);
        task.Advance(_player.Clock.FrameCount);
        if (!task.IsDone)
        {
            _tasks.Add(task);
        }

        return task;
    }

    public void StopAll(Component owner)
    {
        // A task that calls this from its own step is only marked, and ends when that step
        // returns.
        foreach (FrameTask task in _tasks.ToArray())
        {
            if (ReferenceEquals(task.Owner, owner))
            {
                task.Stop();
            }
        }
    }

    public void StepAll()
    {
        int frame = _player.Clock.FrameCount;
        // Tasks started during this pass have run their first step already and wait for the next frame.
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            FrameTask task = _tasks[i];
            if (task.IsDone || !task.Owner.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            bool due;
            try
            {
                // IsDue can run caller code, such as a WaitUntil condition; if it throws, only
                // this task ends and the pass goes on.
                due = task.IsDue(frame);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                task.Finish();
                continue;
            }

            if (due)
            {
                task.Advance(frame);
            }
        }

        _tasks.RemoveAll(t => t.IsDone);
    }

    public void Clear()
    {
        // Finish also disposes the task's iterators, so their finally blocks run.
        foreach (FrameTask task in _tasks.ToArray())
        {
            task.Finish();
        }

        _tasks.Clear();
    }
}
