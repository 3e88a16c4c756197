namespace Tavremond.Engine;

/// <summary>
/// Frame time as the world sees it. The host feeds it real (or scripted) elapsed time once per frame; scaled
/// time follows <see cref="TimeScale"/>, unscaled time does not.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the current frame covers, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, at the start of the current frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time reached by the fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds since start-up as measured by the host's time source.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>True while fixed-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>A frame never covers more than this many real seconds, so a stall does not cause a burst of
    /// fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void BeginFrame(float realDelta, double realtime)
    {
        if (realDelta < 0 || float.IsNaN(realDelta))
            realDelta = 0;
        realDelta = MathF.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        UnscaledTime += realDelta;
        Time += DeltaTime;
        RealtimeSinceStartup = realtime;
    }

    /// <summary>Tells whether another fixed step is due and, if so, advances <see cref="FixedTime"/>.</summary>
    internal bool TryBeginFixedStep()
    {
        if (FixedTime + _fixedDeltaTime > Time + 1e-9)
            return false;
        FixedTime += _fixedDeltaTime;
        return true;
    }
}
