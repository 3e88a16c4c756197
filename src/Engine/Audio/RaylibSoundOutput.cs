using Raylib_cs;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine.Audio;

/// <summary>
/// Plays clips on the window's audio device (WAV and OGG, decoded once and kept by name). The device opens on
/// the first clip; a machine without one stays silent and says so once.
/// </summary>
internal sealed class RaylibSoundOutput : ISoundOutput, IDisposable
{
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private bool _opened;
    private bool _ready;

    public void Play(string clip, Func<string, byte[]?> clips, float volume)
    {
        if (!Open())
            return;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip, clips);
            _sounds[clip] = sound;
        }
        if (sound is { } s)
        {
            Raylib.SetSoundVolume(s, volume);
            Raylib.PlaySound(s);
        }
    }

    private bool Open()
    {
        if (!_opened)
        {
            _opened = true;
            if (!SoundDevices.Present())
            {
                EngineLog.Info("No audio device on this machine: the game plays without sound.");
                return false;
            }
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
            if (!_ready)
                EngineLog.Warning("No audio device could be opened: the game plays without sound.");
        }
        return _ready;
    }

    private static Sound? Load(string clip, Func<string, byte[]?> clips)
    {
        var bytes = clips(clip);
        var extension = Path.GetExtension(clip).ToLowerInvariant();
        if (bytes is null || extension is not (".wav" or ".ogg"))
        {
            EngineLog.Warning($"Sound '{clip}' was not found or is not WAV or OGG.");
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Warning($"Sound '{clip}' could not be decoded.");
            return null;
        }
        return sound;
    }

    public void Dispose()
    {
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } s)
                Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        if (_ready)
            Raylib.CloseAudioDevice();
        _opened = _ready = false;
    }
}
