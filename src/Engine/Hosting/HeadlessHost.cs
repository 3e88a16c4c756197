namespace Tavremond.Engine;

/// <summary>
/// A host without a window: a scripted clock, no input, and drawing recorded rather than submitted. Tests use
/// it to step the same frame loop the window host runs, frame by frame and deterministically.
/// </summary>
public class HeadlessHost : GameHost
{
    private readonly IFrameStages? _stages;
    private double _realtime;

    public HeadlessHost(IFrameStages? stages = null) => _stages = stages;

    /// <summary>The frame time used by <see cref="Step()"/>.</summary>
    public float DefaultDelta { get; set; } = 1f / 60f;

    public void Step() => Step(DefaultDelta);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        _realtime += deltaSeconds;
        RunFrame(deltaSeconds, _realtime, _stages);
    }

    public void Run(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames && !World.HasQuit; i++)
            Step(deltaSeconds);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float? deltaSeconds = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(deltaSeconds ?? DefaultDelta);
        }
        return condition();
    }
}
