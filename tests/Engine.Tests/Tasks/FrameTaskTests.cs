using System.Collections;
using Tavremond.Engine;

namespace Tavremond.Engine.Tests;

public sealed class FrameTaskTests : IDisposable
{
    private readonly HeadlessHost _host = new() { DefaultDelta = 0.1f };
    private readonly List<string> _log = new();
    private readonly Host _owner;

    public FrameTaskTests() => _owner = new SceneObject("owner").AddComponent<Host>();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Behaviour
    {
        public Action<string>? Log;
        protected internal override void OnLateFrame() => Log?.Invoke("late");
    }

    private sealed class Operation : IPollable
    {
        public bool IsDone { get; set; }
    }

    private string Frame => $"f{_host.World.Clock.FrameCount}";

    [Fact]
    public void Next_frame_and_seconds_waits()
    {
        IEnumerator Routine()
        {
            _log.Add($"begin {Frame}");
            yield return null;
            _log.Add($"next {Frame}");
            yield return new WaitSeconds(0.25f);
            _log.Add($"seconds {Frame}");
        }
        _owner.StartTask(Routine());
        _host.Run(6, 0.1f);
        // Started before frame 1; resumes in frame 1; 0.25 s after t=0.1 is reached at frame 4 (t=0.4).
        Assert.Equal(["begin f0", "next f1", "seconds f4"], _log);
    }

    [Fact]
    public void Time_scale_slows_scaled_waits_but_not_real_ones()
    {
        var scaled = _owner.StartTask(Wait(new WaitSeconds(0.3f)));
        var real = _owner.StartTask(Wait(new WaitRealSeconds(0.3f)));
        _host.World.Clock.TimeScale = 0.5f;
        _host.Run(3, 0.1f);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        _host.Run(3, 0.1f);
        Assert.True(scaled.IsDone);

        static IEnumerator Wait(object wait) { yield return wait; }
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_hooks_of_same_frame()
    {
        _owner.Log = s => _log.Add(s);
        IEnumerator Routine()
        {
            yield return null;
            _log.Add("task");
            yield return WaitEndOfFrame.Instance;
            _log.Add("end of frame");
        }
        _owner.StartTask(Routine());
        _host.Step();
        Assert.Equal(["task", "late", "end of frame"], _log);
    }

    [Fact]
    public void Finished_pollable_resumes_in_the_same_frame_and_pending_one_is_asked_per_frame()
    {
        var done = new Operation { IsDone = true };
        var pending = new Operation();
        IEnumerator Routine()
        {
            yield return done;
            _log.Add($"done {Frame}");
            yield return pending;
            _log.Add($"pending {Frame}");
        }
        _owner.StartTask(Routine());
        Assert.Equal(["done f0"], _log);
        _host.Run(2, 0.1f);
        pending.IsDone = true;
        _host.Step();
        Assert.Equal(["done f0", "pending f3"], _log);
    }

    [Fact]
    public void Nested_task_is_awaited_and_parent_resumes_when_it_ends()
    {
        IEnumerator Child()
        {
            _log.Add($"child {Frame}");
            yield return null;
            yield return null;
            _log.Add($"child end {Frame}");
        }
        IEnumerator Parent()
        {
            yield return _owner.StartTask(Child());
            _log.Add($"parent {Frame}");
            yield return Child();
            _log.Add($"parent again {Frame}");
        }
        var task = _owner.StartTask(Parent());
        _host.Run(5, 0.1f);
        Assert.True(task.IsDone);
        Assert.Equal(["child f0", "child end f2", "parent f2", "child f2", "child end f4", "parent again f4"], _log);
    }

    [Fact]
    public void Condition_waits_check_at_once_then_per_frame()
    {
        int counter = 0;
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => counter >= 2);
            _log.Add($"until {Frame}");
            yield return new WaitWhile(() => counter < 4);
            _log.Add($"while {Frame}");
        }
        var t = _owner.StartTask(Routine());
        for (int i = 0; i < 6 && !t.IsDone; i++)
        {
            counter++;
            _host.Step();
        }
        Assert.Equal(["until f2", "while f4"], _log);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_tasks()
    {
        int ticks = 0;
        IEnumerator Routine()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var task = _owner.StartTask(Routine());
        _host.Step();
        EngineObject.Destroy(_owner.SceneObject);
        _host.Run(3, 0.1f);
        Assert.Equal(2, ticks);
        Assert.True(task.IsDone);
        Assert.Throws<InvalidOperationException>(() => _owner.StartTask(Routine()));
    }

    [Fact]
    public void Repeat_calls_after_delay_then_every_interval()
    {
        var times = new List<int>();
        _owner.Repeat(() => times.Add(_host.World.Clock.FrameCount), 1f, 1f);
        _host.Run(35, 0.1f);
        Assert.Equal([10, 20, 30], times);
    }
}
