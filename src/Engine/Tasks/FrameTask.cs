using System.Collections;

namespace Tavremond.Engine;

/// <summary>
/// A resumable routine advanced by the world once per frame. It yields <c>null</c> (next frame), a
/// <see cref="FrameWait"/>, another <see cref="FrameTask"/> or <see cref="IEnumerator"/> (waits until that one
/// ends), or any <see cref="IPollable"/>. A task is itself pollable, so other tasks and the shell's operations
/// can wait for it.
/// </summary>
public sealed class FrameTask : IPollable
{
    private enum WaitKind { None, NextFrame, ScaledUntil, RealUntil, EndOfFrame, Until, While, Task, Pollable }

    // Frame times arrive as floats; a wait of 0.3 s over three 0.1 s frames must end on the third.
    internal const double TimeEpsilon = 1e-6;

    private readonly IEnumerator _routine;
    private readonly TaskScheduler _scheduler;
    private WaitKind _wait;
    private double _until;
    private Func<bool>? _condition;
    private IPollable? _pollable;
    private FrameTask? _waitingParent;

    internal FrameTask(IEnumerator routine, ITaskOwner? owner, TaskScheduler scheduler)
    {
        _routine = routine;
        Owner = owner;
        _scheduler = scheduler;
    }

    /// <summary>The behaviour whose destruction stops this task; null for world-owned tasks.</summary>
    public ITaskOwner? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>Frame in which the task last ran; a task runs at most once per frame outside end-of-frame.</summary>
    internal int LastFrame;

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    /// <summary>Stops the task for good; a task waiting for it resumes.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        Finish();
    }

    internal bool OwnerGone => Owner is not null && !Owner.IsAlive;

    /// <summary>Asked once per frame by the scheduler: resumes the routine when its wait is over.</summary>
    internal void Poll(int frame)
    {
        if (IsDone || LastFrame == frame)
            return;
        if (OwnerGone)
        {
            Finish();
            return;
        }
        if (IsWaitOver())
            Step(frame);
    }

    internal void ResumeAtEndOfFrame(int frame)
    {
        if (IsDone || _wait != WaitKind.EndOfFrame)
            return;
        if (OwnerGone)
        {
            Finish();
            return;
        }
        Step(frame);
    }

    private bool IsWaitOver()
    {
        var clock = _scheduler.Clock;
        switch (_wait)
        {
            case WaitKind.None:
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledUntil:
                return clock.Time >= _until - TimeEpsilon;
            case WaitKind.RealUntil:
                return clock.UnscaledTime >= _until - TimeEpsilon;
            case WaitKind.Until:
                return _condition!();
            case WaitKind.While:
                return !_condition!();
            case WaitKind.Pollable:
                return _pollable!.IsDone;
            default:
                // End-of-frame waits resume in their own pass; nested tasks resume their parent themselves.
                return false;
        }
    }

    /// <summary>Runs the routine until it yields a wait that is not over yet, or ends.</summary>
    internal void Step(int frame)
    {
        LastFrame = frame;
        while (true)
        {
            bool more;
            try
            {
                more = _routine.MoveNext();
            }
            catch (Exception ex)
            {
                Diagnostics.EngineLog.Exception(ex);
                more = false;
            }
            if (!more)
            {
                Finish();
                return;
            }
            if (!BeginWait(_routine.Current))
                return;
            if (IsDone || (Owner is not null && !Owner.IsAlive))
            {
                Finish();
                return;
            }
        }
    }

    /// <summary>Records what the routine yielded; true when the wait is already over.</summary>
    private bool BeginWait(object? yielded)
    {
        _condition = null;
        _pollable = null;
        var clock = _scheduler.Clock;
        switch (yielded)
        {
            case null:
                _wait = WaitKind.NextFrame;
                return false;
            case WaitSeconds s:
                _wait = WaitKind.ScaledUntil;
                _until = clock.Time + s.Seconds;
                return false;
            case WaitRealSeconds r:
                _wait = WaitKind.RealUntil;
                _until = clock.UnscaledTime + r.Seconds;
                return false;
            case WaitEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                return false;
            case WaitUntil u:
                _wait = WaitKind.Until;
                _condition = u.Condition;
                return _condition();
            case WaitWhile w:
                _wait = WaitKind.While;
                _condition = w.Condition;
                return !_condition();
            case FrameTask task:
                return WaitForTask(task);
            case IEnumerator nested:
                return WaitForTask(_scheduler.Start(nested, Owner));
            case IPollable pollable:
                _wait = WaitKind.Pollable;
                _pollable = pollable;
                return pollable.IsDone;
            default:
                // Anything else (a number, a string) is read as "next frame", as scripts commonly assume.
                _wait = WaitKind.NextFrame;
                return false;
        }
    }

    private bool WaitForTask(FrameTask task)
    {
        if (task.IsDone)
            return true;
        if (task._waitingParent is not null)
            throw new InvalidOperationException("A frame task can be awaited by one other task at a time.");
        _wait = WaitKind.Task;
        task._waitingParent = this;
        return false;
    }

    private void Finish()
    {
        IsDone = true;
        _wait = WaitKind.None;
        _condition = null;
        _pollable = null;
        var parent = _waitingParent;
        _waitingParent = null;
        // The waiting task resumes in the same frame in which the task it waited for ended.
        if (parent is not null && !parent.IsDone && parent._wait == WaitKind.Task)
        {
            if (parent.OwnerGone)
                parent.Finish();
            else
                parent.Step(_scheduler.Clock.FrameCount);
        }
    }
}
