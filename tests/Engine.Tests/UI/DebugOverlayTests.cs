/*
 * Checks that the debug overlay costs nothing while hidden, and that once shown it reports the
 * game's drawing without counting its own. Install adds the overlay and two game quads with known
 * colours and areas, PressToggle shows or hides it through the input state, and the tests then
 * read the overlay's figures and text, the draw list or the pixels of a screenshot.
 */
using System.Numerics;
using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Engine.Tests.UI;

[Collection(DefaultFontCollection.Name)]
public sealed class DebugOverlayTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavremond-overlay", Guid.NewGuid().ToString("N"));

    public DebugOverlayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _scene.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private DebugOverlay Install()
    {
        var overlay = DebugOverlay.Install(_scene.Host.World, _scene.DrawList);
        // What the game draws under it: the whole screen in blue, then a quarter of it in yellow.
        var full = _scene.ImageAt("Full", Vector2.Zero, new Vector2(1280, 720));
        full.Sprite = new Sprite(Texture.White);
        full.Color = new Color(0.2f, 0.3f, 0.9f);
        // 640 x 360 is 230,400 of the screen's 921,600 pixels, which adds 0.25 to the overdraw of
        // the full quad.
        var quarter = _scene.ImageAt("Quarter", new Vector2(320, -180), new Vector2(640, 360));
        quarter.Sprite = new Sprite(Texture.White);
        quarter.Color = new Color(0.95f, 0.85f, 0.2f);
        return overlay;
    }

    private void PressToggle()
    {
        // A tap only changes the input state; the overlay notices it in the frame that follows,
        // hence the step.
        _scene.Presentation.InputState.Tap(DebugOverlay.ToggleKey);
        _scene.Host.Step();
    }

    [Fact]
    public void Hidden_it_makes_nothing_draws_nothing_and_allocates_nothing_a_frame()
    {
        var overlay = Install();
        // A few frames first, so that one-time allocations are over before the measurement starts.
        _scene.Host.Run(3, 1f / 60);

        Assert.False(overlay.Visible);
        Assert.Equal(0, overlay.Transform.ChildCount);
        Assert.Equal(2, _scene.DrawList.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the hook directly, which leaves the allocations of the host and the rest of the
        // frame out of the count.
        for (var i = 0; i < 1000; i++)
            overlay.OnFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Shown_by_its_key_it_reads_the_frame_s_draw_items_and_overdraw_and_its_sections()
    {
        var overlay = Install();
        overlay.AddSection("Probe", text => text.Append("  probe line 42\n"));
        // A section that throws must show its message under its own heading and leave the rest of
        // the text intact.
        overlay.AddSection("Broken", _ => throw new InvalidOperationException("no state"));
        _scene.Host.Step();

        PressToggle();
        _scene.Host.Run(30, 1f / 60);
        // Brings figures and text up to date now, so that the assertions do not depend on when the
        // overlay last did so.
        overlay.Refresh();

        Assert.True(overlay.Visible);
        // The game's two quads cover the screen one and a quarter times; the overlay's own quads are left out.
        Assert.Equal(2, overlay.Figures.DrawItems);
        Assert.Equal(1.25, overlay.Figures.Overdraw, 3);
        // The draw list does hold the overlay's quads; only the reported figure leaves them out.
        Assert.True(_scene.DrawList.Count > 2);
        Assert.True(overlay.Figures.FramesPerSecond > 0);
        Assert.Contains("draw: 2 items, overdraw 1.25x", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("Probe\n  probe line 42", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("Broken\n  (unavailable: no state)", overlay.Text, StringComparison.Ordinal);

        PressToggle();
        Assert.False(overlay.Visible);
        _scene.Host.Step();
        Assert.Equal(2, _scene.DrawList.Count);
    }

    [Fact]
    public void Its_screenshot_shows_the_panel_and_the_frame_graph_over_the_game()
    {
        var overlay = Install();
        PressToggle();
        // Runs as many frames as the graph shows, so that it is filled across its whole width.
        _scene.Host.Run(DebugOverlay.GraphFrames, 1f / 60);
        var file = Path.Combine(_dir, "overlay.png");

        _scene.Presentation.SaveScreenshot(file);

        var shot = Texture.Decode(File.ReadAllBytes(file), file);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var blue = Pixel(shot, 1000, 100);
        var panel = Pixel(shot, 480, 120);
        // The full quad's blue of 0.9 is about 230 of 255 and its red of 0.2 is 51, so both limits
        // leave some room.
        Assert.True(blue.B > 200 && blue.R < 80, $"game: {blue}");
        // The panel darkens the blue under it.
        Assert.True(panel.B < 120 && panel.B > 20, $"panel: {panel}");
        // The graph's bottom row is all bars: green where the frame kept its budget.
        var bars = Enumerable.Range(0, DebugOverlay.GraphFrames * 2).Select(x => Pixel(shot, 20 + x, 8 + 12 + 59)).ToList();
        // Looks at two pixels per graph frame along row 79. More than half must be green, so some
        // frames over budget do not fail the test.
        Assert.True(bars.Count(p => p.G > 150 && p.R < 150) > DebugOverlay.GraphFrames, string.Join(" ", bars.Take(8)));
        Assert.NotNull(overlay.Graph);
    }

    private static (byte R, byte G, byte B) Pixel(Texture image, int x, int y)
    {
        // Pixels are stored row by row with four bytes each: at width 1280, the point (1000, 100)
        // starts at (100 * 1280 + 1000) * 4 = 516,000. The fourth byte, alpha, is not returned.
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }
}
