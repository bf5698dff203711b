using System.Collections;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tasks;

/// <summary>
/// A frame-stepped task of a component. Inside its steps, <c>yield return null</c> waits for the next frame,
/// an <see cref="IEnumerator"/> runs nested at once, a <see cref="WaitForSeconds"/> waits in scaled time and an
/// <see cref="IFrameWait"/> waits until it is done. Every yield but a nested one resumes on a later frame.
/// A step that throws is written to the engine log and ends the task. A task does not step while its
/// component's object is inactive in the hierarchy (it resumes when the object is active again), keeps
/// stepping while its component is disabled, and ends when its component is destroyed.
/// </summary>
public sealed class FrameTask : IFrameWait
{
    // Frame times are sums of floats; a wait must not miss its frame by a rounding error.
    private const double TimeTolerance = 1e-6;

    private readonly Stack<IEnumerator> _stack = new();
    private readonly Player _player;
    private object? _wait;
    private double _resumeAt;
    private bool _executing;
    private bool _stopRequested;

    internal FrameTask(Player player, Component owner, IEnumerator steps)
    {
        _player = player;
        Owner = owner;
        _stack.Push(steps);
    }

    public bool IsRunning => !IsDone;

    public bool IsDone { get; private set; }

    internal Component Owner { get; }

    internal int LastSteppedFrame { get; private set; } = -1;

    /// <summary>Ends the task; a task that stops itself ends when its current step returns.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        if (_executing)
        {
            _stopRequested = true;
            return;
        }

        Finish();
    }

    internal bool IsDue(int frame)
    {
        if (IsDone || LastSteppedFrame == frame)
        {
            return false;
        }

        return _wait switch
        {
            null => true,
            WaitForSeconds => _player.Clock.Time + TimeTolerance >= _resumeAt,
            IFrameWait wait => wait.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the task until its next yield.</summary>
    internal void Advance(int frame)
    {
        LastSteppedFrame = frame;
        _wait = null;
        _executing = true;
        try
        {
            while (_stack.Count > 0)
            {
                IEnumerator top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    DisposeSteps(top);
                    if (_stopRequested)
                    {
                        break;
                    }

                    continue;
                }

                if (_stopRequested)
                {
                    break;
                }

                object? yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }

                if (yielded is WaitForSeconds seconds)
                {
                    _resumeAt = _player.Clock.Time + seconds.Seconds;
                }

                _wait = yielded;
                return;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        finally
        {
            _executing = false;
        }

        Finish();
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _wait = null;
        while (_stack.Count > 0)
        {
            DisposeSteps(_stack.Pop());
        }
    }

    private static void DisposeSteps(IEnumerator steps)
    {
        if (steps is IDisposable disposable)
        {
            // Runs the finally blocks of an iterator that was cut short.
            EngineLog.Guard(disposable.Dispose);
        }
    }
}
