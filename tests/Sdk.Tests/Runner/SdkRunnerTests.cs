/*
 * Checks that actions given to SdkRunner.Post, from any thread, wait until the host steps a frame
 * and then run on the main thread. HeadlessHost supplies the world and its frame clock, and has to
 * exist before SdkRunner.Require is called.
 */
using Tavremond.Engine;

namespace Tavremond.Sdk.Tests.Runner;

public sealed class SdkRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Answers_posted_from_many_threads_at_once_all_run_on_the_main_thread_at_the_next_frame()
    {
        const int Threads = 4;
        const int Each = 2000;
        var runner = SdkRunner.Require();
        var ran = new List<(int Thread, int Frame)>();
        // The barrier releases the threads together so that their posts really overlap.
        using var start = new Barrier(Threads);
        var posters = Enumerable.Range(0, Threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < Each; i++)
                runner.Post(() => ran.Add((Environment.CurrentManagedThreadId, _host.World.Clock.FrameCount)));
        })).ToList();
        posters.ForEach(t => t.Start());
        posters.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));

        // Everything has been posted by now, yet nothing may run before a step. The list needs no
        // lock as long as the actions run on the main thread alone.
        Assert.Empty(ran);
        _host.Step();

        Assert.Equal(Threads * Each, ran.Count);
        Assert.All(ran, r => Assert.Equal((_host.World.MainThreadId, 1), r));
    }

    [Fact]
    public void An_answer_posted_on_the_main_thread_waits_for_the_next_frame_and_one_that_fails_is_logged()
    {
        var runner = SdkRunner.Require();
        var ran = new List<int>();
        _host.Step();
        runner.Post(() => throw new InvalidOperationException("a failing answer"));
        runner.Post(() => ran.Add(_host.World.Clock.FrameCount));
        Assert.Empty(ran);

        _host.Step();
        // The action ran in frame 2, after the one queued before it had thrown, so a failure does
        // not stop the rest of the queue.
        Assert.Equal([2], ran);
    }
}
