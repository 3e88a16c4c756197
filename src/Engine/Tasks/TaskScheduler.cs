using System.Collections;

namespace Tavremond.Engine;

/// <summary>Holds the world's frame tasks and advances them at their two points of the frame loop.</summary>
public sealed class TaskScheduler
{
    private readonly List<FrameTask> _tasks = new();
    private static readonly Predicate<FrameTask> s_isDone = static t => t.IsDone;

    internal TaskScheduler(Clock clock) => Clock = clock;

    internal Clock Clock { get; }

    public int Count => _tasks.Count;

    /// <summary>Starts a task that belongs to no behaviour; it runs at once up to its first yield.</summary>
    public FrameTask Start(IEnumerator routine) => Start(routine, null);

    internal FrameTask Start(IEnumerator routine, ITaskOwner? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, owner, this);
        _tasks.Add(task);
        task.Step(Clock.FrameCount);
        return task;
    }

    internal void StopOwnedBy(ITaskOwner owner)
    {
        foreach (var t in _tasks)
        {
            if (t.Owner == owner)
                t.Stop();
        }
    }

    internal void RunFrame()
    {
        int frame = Clock.FrameCount;
        // Tasks started during this pass have already run this frame and are skipped by Poll.
        for (int i = 0; i < _tasks.Count; i++)
            _tasks[i].Poll(frame);
    }

    internal void RunEndOfFrame()
    {
        int frame = Clock.FrameCount;
        for (int i = 0; i < _tasks.Count; i++)
        {
            if (_tasks[i].WaitsForEndOfFrame)
                _tasks[i].ResumeAtEndOfFrame(frame);
        }
    }

    internal void Compact() => _tasks.RemoveAll(s_isDone);

    internal void Clear()
    {
        foreach (var t in _tasks)
            t.Stop();
        _tasks.Clear();
    }
}
