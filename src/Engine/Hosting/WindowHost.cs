using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine;

/// <summary>
/// A host with a desktop window (Raylib): the same frame loop as <see cref="HeadlessHost"/>, timed by the
/// real clock. Mouse and keyboard feed the input stage; focus gained or lost raises focus events, minimising
/// and restoring raise pause events, and closing the window raises the quit event and ends the loop.
/// </summary>
public sealed class WindowHost : GameHost
{
    private static readonly (KeyboardKey Native, Key Key)[] s_keys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Down, Key.Down), (KeyboardKey.Up, Key.Up),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F3, Key.F3), (KeyboardKey.F12, Key.F12),
    ];

    private readonly WindowOptions _options;
    private readonly Stages _stages;
    private readonly RaylibSubmitter _submitter = new();
    private readonly Stopwatch _clock = new();
    private double _lastTime;
    private readonly WindowEvents _events = new();
    private bool _open;
    private bool _stepped;
    private string? _screenshotPath;
    private Audio.RaylibSoundOutput? _sound;

    public WindowHost(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        _stages = new Stages(this);
    }

    public Presentation Presentation => _stages;

    /// <summary>Top-left corner of the window's drawing area on the desktop, in pixels.</summary>
    public Vector2 WindowPosition => _open ? Raylib.GetWindowPosition() : default;

    public bool IsOpen => _open;

    /// <summary>Quads the last frame sent, grouped by texture: its draw calls.</summary>
    public int LastBatchCount => _submitter.LastBatchCount;

    /// <summary>True when a window can be opened here (on Linux: an X server answers on DISPLAY).</summary>
    public static bool DisplayAvailable => DisplayProbe.Available;

    /// <summary>Opens the window. Throws when no display can be reached.</summary>
    public void Open()
    {
        if (_open)
            return;
        if (!DisplayAvailable)
            throw new InvalidOperationException("No display is available for a window (no X server answers on DISPLAY): run under a desktop session or xvfb-run, or pass --headless.");
        NativeLog.Quiet();
        var flags = (ConfigFlags)0;
        if (_options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (_options.VSync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL driver).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, _options.TargetFps));
        Display.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        _sound = new Audio.RaylibSoundOutput();
        Audio.SoundSource.Output = _sound;
        _open = true;
    }

    /// <summary>Runs one frame timed by the real clock; false once the window closed or the game quit.</summary>
    public bool Step()
    {
        Open();
        if (World.HasQuit)
            return false;
        if (_events.Update(World, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.WindowShouldClose()))
            return false;
        if (!_stepped)
        {
            // Time spent setting the game up before the first frame is not frame time.
            _stepped = true;
            _clock.Restart();
        }
        double now = _clock.Elapsed.TotalSeconds;
        float delta = (float)(now - _lastTime);
        _lastTime = now;
        RunFrame(delta, now, _stages);
        return !World.HasQuit;
    }

    /// <summary>Runs frames until the window closes or the game quits, or <paramref name="frames"/> ran.</summary>
    public void RunLoop(int? frames = null)
    {
        for (int i = 0; frames is null || i < frames; i++)
        {
            // With a frame count, the last frame is the one the screenshot shows.
            if (frames is not null && i == frames - 1 && _options.ScreenshotPath is not null)
                _screenshotPath = _options.ScreenshotPath;
            if (!Step())
                break;
        }
        _screenshotPath = null;
    }

    /// <summary>Resizes the window's drawing area; the surface size follows once the window reports it.</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Open();
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Draws one more frame and writes it to <paramref name="path"/> as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = Path.GetFullPath(path);
        Step();
        _screenshotPath = null;
    }

    /// <summary>
    /// The Player's entry: builds the game with <paramref name="setup"/> in a window (or headless with
    /// <see cref="WindowOptions.Headless"/>), runs it, and returns the process exit code: 0 when it ran, 2 when
    /// no window could be opened (the reason is logged), 1 when the screenshot could not be written.
    /// </summary>
    public static int Run(WindowOptions options, Action<GameHost, Presentation> setup)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(setup);
        if (options.Headless)
            return RunHeadless(options, setup);
        using var host = new WindowHost(options);
        host.World.MakeCurrentForProcess();
        try
        {
            host.Open();
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Error(ex.Message);
            return 2;
        }
        if (options.ScreenshotPath is not null && File.Exists(options.ScreenshotPath))
            File.Delete(options.ScreenshotPath);
        setup(host, host.Presentation);
        host.RunLoop(options.Frames);
        if (options.ScreenshotPath is null)
            return 0;
        if (options.Frames is null && !host.World.HasQuit)
            host.SaveScreenshot(options.ScreenshotPath);
        if (File.Exists(options.ScreenshotPath))
            return 0;
        EngineLog.Error($"No screenshot was written to '{options.ScreenshotPath}' (the window closed first, or the file could not be written).");
        return 1;
    }

    private static int RunHeadless(WindowOptions options, Action<GameHost, Presentation> setup)
    {
        Display.SetSize(options.Width, options.Height);
        var presentation = new Presentation();
        using var host = new HeadlessHost(presentation);
        host.World.MakeCurrentForProcess();
        setup(host, presentation);
        var pacer = Stopwatch.StartNew();
        for (int i = 0; (options.Frames is null || i < options.Frames) && !host.World.HasQuit; i++)
        {
            host.Step();
            // The last frame has no next one to wait for.
            if (i + 1 == options.Frames)
                break;
            // Frames keep real time even headless: files and network answers arrive in real time, so frame N
            // shows what a player would see at frame N.
            var due = TimeSpan.FromSeconds((i + 1) * (double)host.DefaultDelta);
            var wait = due - pacer.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        if (options.ScreenshotPath is not null)
        {
            try
            {
                presentation.SaveScreenshot(options.ScreenshotPath);
            }
            catch (IOException ex)
            {
                EngineLog.Error(ex.Message);
                return 1;
            }
        }
        return 0;
    }

    public override void Dispose()
    {
        if (_open)
        {
            if (Audio.SoundSource.Output == _sound)
                Audio.SoundSource.Output = null;
            _sound?.Dispose();
            _sound = null;
            _submitter.Dispose();
            Raylib.CloseWindow();
            _open = false;
        }
        base.Dispose();
    }

    private void ReadWindowEvents()
    {
        if (Raylib.IsWindowResized() || Display.Width != Raylib.GetScreenWidth() || Display.Height != Raylib.GetScreenHeight())
            Display.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        var input = _stages.InputState;
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.ClearKeyEdges();
        foreach (var (native, key) in s_keys)
            input.SetKey(key, Raylib.IsKeyDown(native));
        // Presses come from the window's queue too, so that a key pressed and let go within one frame counts.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            foreach (var (native, key) in s_keys)
            {
                if ((int)native == pressed)
                    input.Tap(key);
            }
        }
        // A held Backspace repeats as the desktop's key repeat does.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            input.Tap(Key.Backspace);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.AddTyped(c);
    }

    private void DrawFrame(World world)
    {
        _stages.Builder.Build(world, _stages.DrawList, Display.Width, Display.Height);
        SubmitFrame(_stages.DrawList);
    }

    /// <summary>Draws <paramref name="list"/> as one frame of the window (and captures it when asked).</summary>
    internal void SubmitFrame(DrawList list)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _submitter.Submit(list);
        if (_screenshotPath is not null)
            Capture(_screenshotPath);
        Raylib.EndDrawing();
    }

    private static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path))
                EngineLog.Error($"The screenshot could not be written to '{path}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed class Stages(WindowHost host) : Presentation
    {
        public override void Input(World world)
        {
            host.ReadWindowEvents();
            base.Input(world);
        }

        public override void Draw(World world) => host.DrawFrame(world);
    }
}
