/*
 * Checks how work from other threads reaches the thread that runs frames, and what becomes of it
 * when the queue is full or the world ends. The test's own thread is the frame thread, and frames
 * happen only when it calls Step, so anything sent to the world waits until then. StepUntil keeps
 * stepping while another thread needs frames to get on; OnOtherThread runs an action to its end
 * with no frame in between. The constructor listens to the static log, and the overflow tests read
 * the collected messages from _log.
 */
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine.Tests;

public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogKind Kind)> _log = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly LogListener _listener;

    public MainThreadTests()
    {
        _listener = (m, _, k) =>
        {
            // Messages may be logged on another thread while the test runs, and List does not
            // allow concurrent adds.
            lock (_log)
                _log.Add((m, k));
        };
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        _host.Dispose();
    }

    /// <summary>Steps frames until the condition holds, letting real time pass for work on other threads.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        // The limit turns work that never finishes into a false result, and so a failed assertion,
        // instead of a hanging test run. The condition is tested before the first step, so no
        // frame runs if it already holds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            _host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Blocks the frame thread until the action is done. The action must therefore not wait for a
    /// frame, as Send does, because none runs in the meantime.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Work the awaited operation completes on a thread-pool thread, never on the frame thread.</summary>
    public static TheoryData<string> AwaitedWork => new() { "completion source set by the pool", "Task.Run", "Task.Delay", "Task.Yield" };

    /// <summary>
    /// Only the first two kinds depend on the gate; the delay and the yield finish by themselves.
    /// </summary>
    private static Task Awaited(string kind, TaskCompletionSource gate) => kind switch
    {
        "completion source set by the pool" => gate.Task,
        "Task.Run" => Task.Run(async () => await gate.Task),
        "Task.Delay" => Task.Delay(5),
        _ => YieldOnce(),
    };

    /// <summary>
    /// Task.Yield returns an awaitable that is not a Task, so this wraps it in one. Called in a
    /// frame, it posts its continuation to the frame's context, from where it must wait for a later
    /// frame.
    /// </summary>
    private static async Task YieldOnce() => await Task.Yield();

    [Theory]
    [MemberData(nameof(AwaitedWork))]
    public void An_await_in_a_frame_resumes_on_the_frame_thread_at_a_later_frame(string kind)
    {
        var gate = new TaskCompletionSource();
        var resumed = new List<(int Thread, int Frame, bool InFrame)>();
        // Being async void, it runs inside the posted callback up to its first unfinished await
        // and then returns to the frame.
        async void GameCode()
        {
            await Awaited(kind, gate);
            resumed.Add((Environment.CurrentManagedThreadId, _host.World.Clock.FrameCount, _host.World.InFrame));
            // Work that is still running when the await looks at it (an empty one may be done already, and an
            // await of finished work goes on at once, in the same frame).
            await Task.Run(() => Thread.Sleep(10));
            resumed.Add((Environment.CurrentManagedThreadId, _host.World.Clock.FrameCount, _host.World.InFrame));
        }

        // Posted rather than called, so that it starts inside a frame, where the world's context
        // is current and gets captured by the awaits.
        _host.World.SynchronizationContext.Post(_ => GameCode(), null);
        _host.Step();
        Assert.Empty(resumed);
        // The event makes sure that the pool has completed the source before any further frame
        // runs.
        using (var completed = new ManualResetEventSlim())
        {
            Assert.True(ThreadPool.QueueUserWorkItem(_ =>
            {
                gate.SetResult();
                completed.Set();
            }));
            Assert.True(completed.Wait(TimeSpan.FromSeconds(10)));
        }

        Assert.True(StepUntil(() => resumed.Count == 2));
        Assert.All(resumed, r => Assert.Equal((_host.World.MainThreadId, true), (r.Thread, r.InFrame)));
        // The call started in the first frame, so the second is the earliest in which it may
        // resume.
        Assert.True(resumed[0].Frame >= 2);
        Assert.True(resumed[1].Frame > resumed[0].Frame);
    }

    [Fact]
    public void The_frame_context_is_current_only_while_a_frame_runs()
    {
        // May be null or the test runner's own context; either way it must be back in place after
        // the step.
        var outside = SynchronizationContext.Current;
        var probe = new SceneObject("probe").AddComponent<ContextProbe>();
        _host.Step();

        Assert.Same(_host.World.SynchronizationContext, probe.Seen);
        Assert.Same(outside, SynchronizationContext.Current);
    }

    internal sealed class ContextProbe : Behaviour
    {
        public SynchronizationContext? Seen;

        protected internal override void OnFrame() => Seen = SynchronizationContext.Current;
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_frame_and_carries_its_failure_back()
    {
        int? ranOn = null;
        Exception? failure = null;
        // Send blocks its caller until a frame has run the callback, so it needs its own thread
        // while this one steps.
        var sender = new Thread(() =>
        {
            _host.World.SynchronizationContext.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            // The callback throws on the frame thread, but Send rethrows to its caller. It is
            // caught here because an exception that leaves a thread ends the process.
            try
            {
                _host.World.SynchronizationContext.Send(_ => throw new InvalidOperationException("handler failed"), null);
            }
            catch (InvalidOperationException e)
            {
                failure = e;
            }
        });
        sender.Start();
        // Once the thread has ended, both sends have returned and the two captured results are
        // final.
        Assert.True(StepUntil(() => !sender.IsAlive));

        Assert.Equal(_host.World.MainThreadId, ranOn);
        Assert.Equal("handler failed", failure?.Message);
    }

    [Fact]
    public void A_world_that_ends_drops_waiting_work_refuses_later_work_and_releases_a_waiting_sender()
    {
        int ran = 0;
        // Returns without waiting, which leaves the first item in the queue.
        OnOtherThread(() => _host.World.RunOnMainThread(() => ran++));
        Exception? senderSaw = null;
        var sender = new Thread(() =>
        {
            try
            {
                _host.World.SynchronizationContext.Send(_ => ran++, null);
            }
            catch (ObjectDisposedException e)
            {
                senderSaw = e;
            }
        });
        sender.Start();
        // One posted action plus the blocked Send make two. Ending the world before the Send is
        // queued would test refusal, not the release of a waiting sender.
        Assert.True(SpinWait.SpinUntil(() => _host.World.MainThread.PendingCount == 2, TimeSpan.FromSeconds(10)));

        _host.World.Dispose();
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        // Late work is tried from another thread and from the frame thread; neither may run, so
        // the counter stays at zero.
        OnOtherThread(() => _host.World.RunOnMainThread(() => ran++));
        _host.World.RunOnMainThread(() => ran++);

        Assert.Equal(0, ran);
        Assert.IsType<ObjectDisposedException>(senderSaw);
        Assert.Equal(0, _host.World.MainThread.PendingCount);
    }

    [Fact]
    public void Outside_input_is_bounded_and_what_is_refused_is_logged_while_own_work_is_never_refused()
    {
        var queue = new MainThreadQueue(inputCapacity: 3);
        var ran = new List<string>();
        OnOtherThread(() =>
        {
            // With room for three, the last two of five are refused. Own work posted afterwards is
            // accepted although the input is at its bound.
            for (int i = 0; i < 5; i++)
                queue.TryPostInput(() => ran.Add("input"));
            for (int i = 0; i < 5; i++)
                Assert.True(queue.TryPost(() => ran.Add("own")));
        });

        queue.RunPending();
        Assert.Equal(["input", "input", "input", "own", "own", "own", "own", "own"], ran);
        // The two refusals give one warning that carries their count, not one warning each.
        var (message, kind) = Assert.Single(_log);
        Assert.Equal(LogKind.Warning, kind);
        Assert.Equal("2 messages from other threads were dropped: at most 3 may wait for the main thread.", message);

        // Once the waiting input ran, there is room again.
        Assert.True(queue.TryPostInput(() => ran.Add("later")));
        queue.RunPending();
        Assert.Equal("later", ran[^1]);
    }

    [Fact]
    public void A_flood_of_platform_messages_is_cut_at_the_bound_and_the_rest_arrive_in_order()
    {
        var receiver = new SceneObject("Listener").AddComponent<Receiver>();
        // Ten more than fit, so exactly ten are dropped.
        int sent = MainThreadQueue.DefaultInputCapacity + 10;
        OnOtherThread(() =>
        {
            // Each message carries its index, so the received list shows which ones were kept and
            // in what order.
            for (int i = 0; i < sent; i++)
                _host.World.SendMessage("Listener", "Answer", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

        _host.Step();
        Assert.Equal(Enumerable.Range(0, MainThreadQueue.DefaultInputCapacity).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), receiver.Got);
        Assert.Contains(_log, l => l.Kind == LogKind.Warning && l.Message.StartsWith("10 messages from other threads were dropped", StringComparison.Ordinal));
    }

    internal sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// SendMessage reaches this by the object's name and the method's name, so renaming it
        /// means changing the string in the test.
        /// </summary>
        [MessageReceiver]
        public void Answer(string text) => Got.Add(text);
    }
}
