namespace Tavremond.Engine.Audio;

/// <summary>
/// Plays a sound clip from its scene object. The headless host has no audio device, so playing only updates
/// the state that scripts and tests can read.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;

    public string? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = Clip is not null;

    public void Stop() => IsPlaying = false;
}
