namespace Tavremond.Engine.Rendering;

/// <summary>A named animation clip: how long it runs and whether it repeats.</summary>
public sealed record MotionClip(string Name, float Length, bool Loop = true);

/// <summary>The playback of one clip on one animation component: its time and speed.</summary>
public sealed class ClipState
{
    internal ClipState(MotionClip clip) => Clip = clip;

    public MotionClip Clip { get; }

    public string Name => Clip.Name;

    /// <summary>Playback speed; 1 is normal, 0 holds the clip, negative plays it backwards.</summary>
    public float Speed { get; set; } = 1f;

    public float Time { get; set; }

    public bool IsPlaying { get; internal set; }
}

/// <summary>
/// A minimal animation component: a list of named clips, one of them the default, each with its own state
/// (time and speed). Playing a clip advances its time by the frame time times its speed.
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    private readonly List<ClipState> _states = new();

    /// <summary>The default clip (the first one added unless set).</summary>
    public MotionClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>The state of the clip called <paramref name="name"/>, or null.</summary>
    public ClipState? this[string name]
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.Name == name)
                    return s;
            }
            return null;
        }
    }

    public bool IsPlaying => _states.Exists(s => s.IsPlaying);

    public ClipState AddClip(MotionClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (this[clip.Name] is not null)
            throw new InvalidOperationException($"A clip named '{clip.Name}' exists already.");
        var state = new ClipState(clip);
        _states.Add(state);
        Clip ??= clip;
        return state;
    }

    /// <summary>Plays <paramref name="name"/> (default: the default clip) from its start; false when there is no such clip.</summary>
    public bool Play(string? name = null)
    {
        var state = this[name ?? Clip?.Name ?? ""];
        if (state is null)
            return false;
        foreach (var s in _states)
            s.IsPlaying = false;
        state.Time = 0;
        state.IsPlaying = true;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
            s.IsPlaying = false;
    }

    protected internal override void OnStart()
    {
        if (PlayAutomatically && Clip is not null)
            Play();
    }

    protected internal override void OnFrame()
    {
        float dt = World.Clock.DeltaTime;
        foreach (var s in _states)
        {
            if (!s.IsPlaying)
                continue;
            s.Time += dt * s.Speed;
            float length = s.Clip.Length;
            if (length <= 0)
                continue;
            if (s.Clip.Loop)
            {
                s.Time %= length;
                if (s.Time < 0)
                    s.Time += length;
            }
            else if (s.Time >= length || s.Time < 0)
            {
                s.Time = Math.Clamp(s.Time, 0, length);
                s.IsPlaying = false;
            }
        }
    }
}
