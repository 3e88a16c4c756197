using System.Numerics;
using Tavremond.Engine;

namespace Tavremond.Shell.Tests.ui;

public sealed class UIScaleButtonTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly UIScaleButton _button;
    private readonly List<string> _events = new();

    public UIScaleButtonTests()
    {
        _button = _ui.Element("ScaleButton", Vector2.Zero, new Vector2(200, 80)).SceneObject.AddComponent<UIScaleButton>();
        _button.onPressed.AddListener(() => _events.Add($"pressed@{_ui.Host.World.Clock.FrameCount}"));
        _button.onRelease.AddListener(() => _events.Add($"release@{_ui.Host.World.Clock.FrameCount}"));
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    private int _start;

    private void Hold(int frames, float delta)
    {
        _start = _ui.Host.World.Clock.FrameCount;
        for (int i = 0; i < frames; i++)
            _ui.Frame(Vector2.Zero, held: true, delta);
    }

    private void Release(float delta) => _ui.Frame(Vector2.Zero, held: false, delta);

    [Fact]
    public void A_long_press_starts_on_the_seventh_frame_and_repeats_every_second_frame()
    {
        Hold(14, 0.15f);
        // Press on frame 1 of the hold; 7 x 0.15 s = 1.05 s starts the long press, no event in that frame.
        int[] expected = [8, 10, 12, 14];
        Assert.Equal(expected.Select(f => $"pressed@{_start + f}"), _events);
        Assert.True(_button.isLongClick);
        Release(0.15f);
        Assert.Equal($"release@{_start + 15}", _events[^1]);
        Assert.False(_button.isLongClick);
        Assert.False(_button.isDown);
    }

    [Fact]
    public void A_short_press_gives_only_the_release_and_restores_the_scale()
    {
        Hold(5, 0.1f);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1.1f), _button.Transform.LocalScale);
        Release(0.1f);
        Assert.Equal([$"release@{_start + 6}"], _events);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true, true, 2.2f)]
    [InlineData(false, true, 2f)]
    [InlineData(true, false, 2f)]
    public void The_button_swells_from_its_resting_scale_only_when_scaleable_and_interactable(bool scaleable, bool interactable, float held)
    {
        _button.Transform.LocalScale = new Vector3(2, 2, 2);
        _button.scaleable = scaleable;
        _button.Interactable = interactable;
        Hold(9, 0.15f);
        Assert.Equal(held, _button.Transform.LocalScale.X, 5);
        Release(0.15f);
        Assert.Equal(new Vector3(2, 2, 2), _button.Transform.LocalScale);
        Assert.Equal($"pressed@{_start + 8}", _events[0]);
        Assert.StartsWith("release@", _events[^1]);
    }

    [Fact]
    public void The_base_click_event_still_works()
    {
        int clicks = 0;
        _button.Clicked.AddListener(() => clicks++);
        Hold(1, 0.1f);
        Release(0.1f);
        Assert.Equal(1, clicks);
    }
}
