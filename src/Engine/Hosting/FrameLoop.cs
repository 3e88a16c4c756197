namespace Tavremond.Engine;

/// <summary>
/// The one place where the order of a frame is fixed. Every host (headless or windowed) runs exactly this:
/// <list type="number">
/// <item>clock: the calling thread becomes the world's main thread, with the world's synchronisation context for
///   the frame (an await in a hook or a task resumes on this thread), and the frame's time is taken (frame counter
///   + 1, scaled and unscaled delta);</item>
/// <item>input: the host's input stage (keyboard, pointer events to the user interface), then log lines that
///   other threads wrote since the last frame are handed to main-thread listeners, then the world's main-thread
///   queue runs what other threads handed over (messages, work, awaited continuations);</item>
/// <item>first-frame set-up of behaviours that became ready since the last frame;</item>
/// <item>fixed steps, as many as the scaled time requires (possibly none);</item>
/// <item>per-frame hooks;</item>
/// <item>frame tasks (a request started during this frame is first examined in the next);</item>
/// <item>end-of-frame hooks, then tasks waiting for the end of the frame;</item>
/// <item>deferred destruction of objects destroyed during the frame;</item>
/// <item>saves: each save store changed during the frame writes its file, once;</item>
/// <item>draw: the host's drawing stage (a save store changed while drawing, or before a stage threw, writes its
///   file when the frame ends).</item>
/// </list>
/// </summary>
public static class FrameLoop
{
    public static void RunFrame(World world, float realDelta, double realtime, IFrameStages? stages = null)
    {
        ObjectDisposedException.ThrowIf(world.IsDisposed, world);
        // The thread that runs the frames is the main thread, even when a host hands them from one thread to
        // another between frames (a test resumed after an await).
        world.Services.MainThreadId = Environment.CurrentManagedThreadId;
        world.Services.InFrame = true;
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.SynchronizationContext);
        try
        {
            RunStages(world, realDelta, realtime, stages);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outerContext);
            world.Services.InFrame = false;
            // Changes made while drawing, or before a stage threw, are not kept waiting for another frame.
            Storage.SaveStore.FlushWaiting(world.Services);
        }
    }

    private static void RunStages(World world, float realDelta, double realtime, IFrameStages? stages)
    {
        world.Clock.BeginFrame(realDelta, realtime);

        stages?.Input(world);
        Diagnostics.EngineLog.DeliverPending(world.Services);
        world.MainThread.RunPending();

        world.Behaviours.RunStarts();

        var clock = world.Clock;
        clock.InFixedStep = true;
        while (clock.TryBeginFixedStep())
            world.Behaviours.RunFixedStep();
        clock.InFixedStep = false;

        world.Behaviours.RunFrame();
        world.Tasks.RunFrame();
        world.Behaviours.RunLateFrame();
        world.Tasks.RunEndOfFrame();
        world.FlushDestruction();
        Storage.SaveStore.FlushWaiting(world.Services);

        stages?.Draw(world);
    }
}

/// <summary>What a host adds to the frame loop: its input stage and its drawing stage.</summary>
public interface IFrameStages
{
    void Input(World world);

    void Draw(World world);
}
