namespace Tavremond.Engine.Audio;

/// <summary>
/// Plays a sound clip from its scene object. The clip is a package path; <see cref="Clips"/> turns it into the
/// clip's bytes and <see cref="Output"/> plays them. The headless host has no audio device, so there playing only
/// updates the state that scripts and tests can read.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;

    /// <summary>Where clips come from (the game's bundles); null: no clip can be found.</summary>
    public static Func<string, byte[]?>? Clips { get => WorldServices.Of<AudioState>().Clips; set => WorldServices.Of<AudioState>().Clips = value; }

    /// <summary>The audio device of the host (the window host sets one); null: silence.</summary>
    public static ISoundOutput? Output { get => WorldServices.Of<AudioState>().Output; set => WorldServices.Of<AudioState>().Output = value; }

    public string? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = Clip is not null;
        if (Clip is not null && Output is { } output && Clips is { } clips)
            output.Play(Clip, clips, _volume);
    }

    public void Stop() => IsPlaying = false;

    // The clips and the device belong to the world that plays them.
    private sealed class AudioState
    {
        public Func<string, byte[]?>? Clips;
        public ISoundOutput? Output;
    }
}

/// <summary>A device that plays clips: the clip's name, where its bytes come from, and the volume (0..1).</summary>
public interface ISoundOutput
{
    void Play(string clip, Func<string, byte[]?> clips, float volume);
}
