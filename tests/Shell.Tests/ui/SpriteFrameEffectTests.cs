using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Shell.Tests.ui;

public sealed class SpriteFrameEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Texture _texture = new(4, 4);
    private readonly SpriteRenderer _renderer;
    private readonly MySpriteEffect _effect;
    private readonly List<Sprite> _main;
    private readonly List<Sprite> _death;

    public SpriteFrameEffectTests()
    {
        _main = Enumerable.Range(0, 4).Select(i => new Sprite(_texture, name: "m" + i)).ToList();
        _death = Enumerable.Range(0, 3).Select(i => new Sprite(_texture, name: "d" + i)).ToList();
        var obj = new SceneObject("Unit");
        _renderer = obj.AddComponent<SpriteRenderer>();
        _renderer.Sprite = _main[0];
        _effect = obj.AddComponent<MySpriteEffect>();
        _effect.SpriteFrames.AddRange(_main);
        _effect.DeathSpriteFrames.AddRange(_death);
        _effect.FPS = 10;
        _effect.DeathFPS = 10;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Runs frames and records the sprite on screen whenever a step changed it ("-" for none).</summary>
    private List<string> Run(int frames, float delta = 0.11f)
    {
        var shown = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            var before = _renderer.Sprite;
            _host.Step(delta);
            shown.Add(_renderer.Sprite == before ? "-" : _renderer.Sprite!.Name);
        }
        return shown;
    }

    [Fact]
    public void At_five_frames_a_second_and_a_steady_frame_of_30_ms_the_sequence_steps_every_seventh_frame()
    {
        _effect.FPS = 5;
        _effect.Play();
        var shown = Run(28, 0.03f);
        var steps = shown.Select((s, i) => (s, i + 1)).Where(x => x.s != "-").Select(x => x.Item2);
        Assert.Equal([7, 14, 21], steps);
        Assert.False(_effect.IsPlaying);
    }

    [Fact]
    public void A_forward_run_stops_on_its_last_frame_a_second_play_stops_at_once_and_rewind_restarts()
    {
        _effect.Play();
        Assert.Equal(["m1", "m2", "m3", "-", "-"], Run(5));
        Assert.False(_effect.IsPlaying);
        Assert.Equal(4, _effect.mCurFrame);
        Assert.Same(_main[3], _renderer.Sprite);

        _effect.Play();
        Assert.Equal(["-", "-"], Run(2));
        Assert.False(_effect.IsPlaying);

        _effect.Rewind();
        Assert.Same(_main[0], _renderer.Sprite);
        Assert.Equal(["m1", "m2", "m3", "-"], Run(4));
    }

    [Fact]
    public void A_looping_reverse_run_counts_down_and_wraps()
    {
        _effect.SpriteFrames.RemoveAt(3);
        _effect.Init(true);
        _effect.PlayReverse();
        Assert.Equal(["m2", "m1", "m0", "m2", "m1", "m0", "m2"], Run(7));
        Assert.True(_effect.IsPlaying);
    }

    [Fact]
    public void Play_reverse_after_a_finished_forward_run_shows_the_last_frame_first()
    {
        _effect.Play();
        Run(4);
        _renderer.Sprite = null;
        _effect.PlayReverse();
        Assert.Equal(["m3", "m2", "m1", "m0", "-"], Run(5));
        Assert.Equal(-1, _effect.mCurFrame);
    }

    [Fact]
    public void The_death_sequence_waits_while_a_looping_main_sequence_plays()
    {
        _effect.Init(true);
        _effect.Play();
        _effect.PlayDeath();
        Assert.DoesNotContain(Run(6), s => s.StartsWith('d'));

        _effect.Pause();
        Assert.Equal(["d1", "d2", "-", "-"], Run(4));
        Assert.False(_effect.IsDeathPlaying);
        Assert.Same(_death[2], _renderer.Sprite);
    }

    [Fact]
    public void Stop_shows_frame_zero_and_empty_lists_fail_where_a_frame_is_needed()
    {
        _effect.Play();
        Run(2);
        _effect.Stop();
        Assert.Same(_main[0], _renderer.Sprite);
        Assert.False(_effect.IsPlaying);

        _effect.SpriteFrames.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => _effect.Stop());
        _effect.Play();
        Run(3);
    }

    [Fact]
    public void A_sprite_effect_nobody_starts_stays_still_while_a_ui_effect_plays_by_itself()
    {
        Assert.Equal(["-", "-", "-"], Run(3));

        var obj = new SceneObject("Icon");
        obj.AddComponent<UITransform>();
        var image = obj.AddComponent<Image>();
        image.Sprite = _main[0];
        var ui = obj.AddComponent<UIEffect>();
        ui.SpriteFrames.AddRange(_main);
        ui.FPS = 10;
        Assert.Same(image, ui.ImageSource);
        _host.Run(3, 0.11f);
        Assert.True(ui.IsPlaying);
        Assert.Same(_main[3], image.Sprite);
    }
}
