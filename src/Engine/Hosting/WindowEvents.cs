namespace Tavremond.Engine;

/// <summary>
/// Turns the window's state, sampled once per frame, into the world's events: focus gained or lost into
/// focus events, minimised or restored into pause events, a close request into the quit event.
/// </summary>
internal sealed class WindowEvents
{
    private bool _focused = true;
    private bool _minimised;

    /// <summary>Raises what changed since the last frame; true when the loop should stop.</summary>
    public bool Update(World world, bool focused, bool minimised, bool closeRequested)
    {
        if (focused != _focused)
        {
            _focused = focused;
            world.NotifyFocus(focused);
        }
        if (minimised != _minimised)
        {
            _minimised = minimised;
            world.NotifyPause(minimised);
        }
        if (closeRequested)
            world.NotifyQuit();
        return world.HasQuit;
    }
}
