namespace Tavremond.Engine;

/// <summary>Waits a frame task can yield, besides <c>null</c> (next frame), another task and any
/// <see cref="IPollable"/>.</summary>
public abstract class FrameWait
{
    private protected FrameWait()
    {
    }
}

/// <summary>Resumes once this many seconds of scaled time have passed.</summary>
public sealed class WaitSeconds(float seconds) : FrameWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : FrameWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the end-of-frame hooks of the current frame.</summary>
public sealed class WaitEndOfFrame : FrameWait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes in the first frame (checked when the wait begins, then once per frame) in which the
/// condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : FrameWait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : FrameWait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
