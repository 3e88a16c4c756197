using Tavremond.Engine.Audio;

namespace Tavremond.Engine.Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingOutput _output = new();

    private sealed class RecordingOutput : ISoundOutput
    {
        public List<(string Clip, byte[]? Bytes, float Volume)> Played { get; } = new();

        public void Play(string clip, Func<string, byte[]?> clips, float volume) => Played.Add((clip, clips(clip), volume));
    }

    public SoundSourceTests()
    {
        SoundSource.Output = _output;
        SoundSource.Clips = path => path == "Sounds/click.wav" ? [1, 2, 3] : null;
    }

    public void Dispose()
    {
        SoundSource.Output = null;
        SoundSource.Clips = null;
        _host.Dispose();
    }

    [Fact]
    public void Play_hands_the_clip_and_its_volume_to_the_device()
    {
        var source = new SceneObject("audio").AddComponent<SoundSource>();
        source.Clip = "Sounds/click.wav";
        source.Volume = 1.7f;
        source.Play();

        var played = Assert.Single(_output.Played);
        Assert.Equal(("Sounds/click.wav", 1f), (played.Clip, played.Volume));
        Assert.Equal([1, 2, 3], played.Bytes);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_or_a_device_nothing_plays()
    {
        var source = new SceneObject("audio").AddComponent<SoundSource>();
        source.Play();
        Assert.False(source.IsPlaying);

        SoundSource.Output = null;
        source.Clip = "Sounds/click.wav";
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Empty(_output.Played);
    }
}
