namespace Tavremond.Engine;

/// <summary>
/// Base of the hosts: owns the world, runs the frame loop and answers the platform's quit request. Subclasses
/// decide where time, input and drawing come from.
/// </summary>
public abstract class GameHost : IDisposable
{
    protected GameHost()
    {
        World = new World();
        World.MakeCurrent();
    }

    public World World { get; }

    /// <summary>Frames run so far by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs one frame that covers <paramref name="realDelta"/> seconds of real time.</summary>
    protected void RunFrame(float realDelta, double realtime, IFrameStages? stages)
    {
        FrameLoop.RunFrame(World, realDelta, realtime, stages);
        FramesRun++;
        if (Device.Platform.QuitRequested && !World.HasQuit)
            World.NotifyQuit();
    }

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
