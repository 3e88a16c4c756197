namespace Tavremond.Engine.Tests.Rendering;

public sealed class WindowEventsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    internal sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();

        protected internal override void OnFocusChanged(bool hasFocus) => Calls.Add($"focus:{hasFocus}");
        protected internal override void OnPauseChanged(bool paused) => Calls.Add($"pause:{paused}");
        protected internal override void OnQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Focus_minimise_and_close_become_focus_pause_and_quit_events_once_each()
    {
        var listener = new SceneObject("Listener").AddComponent<Listener>();
        var events = new WindowEvents();
        Assert.False(events.Update(_host.World, focused: true, minimised: false, closeRequested: false));
        Assert.Empty(listener.Calls);

        events.Update(_host.World, focused: false, minimised: false, closeRequested: false);
        events.Update(_host.World, focused: false, minimised: true, closeRequested: false);
        events.Update(_host.World, focused: false, minimised: true, closeRequested: false);
        events.Update(_host.World, focused: true, minimised: false, closeRequested: false);
        Assert.True(events.Update(_host.World, focused: true, minimised: false, closeRequested: true));
        Assert.True(events.Update(_host.World, focused: true, minimised: false, closeRequested: true));

        Assert.Equal(["focus:False", "pause:True", "focus:True", "pause:False", "quit"], listener.Calls);
    }
}
