/*
 * Gives dialog tests a running engine without a window, plus helpers that act as the user. A test
 * builds the world, opens a dialog, drives it with Click, Type and Tap, and reads the outcome from
 * the presentation or from Log. Each input helper steps the host itself, so its effect has been
 * processed when it returns. The platform, display, log and auto-confirm settings are static, so
 * only one world should exist at a time and it must be disposed.
 */
using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Tests;

/// <summary>
/// A headless world of 1280 x 720 with its own persistent folder, for the SDKs' dialogs; the engine log's
/// lines are kept for the test to read.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public SdkWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "tavremond-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // The platform paths and the display size are set before the host is created, so the
        // engine starts with them.
        Platform.Configure(new PlatformOptions { PackageDataPath = Root, PersistentDataPath = Root, DeviceModel = "TestDevice" });
        Display.SetSize(1280, 720);
        Presentation = new Presentation();
        Host = new HeadlessHost(Presentation);
        EngineLog.MessageLogged += Record;
        // Cleared here and again in Dispose, so that a value set by one test does not carry over
        // to the next.
        AutoConfirm.Seconds = null;
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Presentation Presentation { get; }

    public List<string> Log { get; } = new();

    public InputState Input => Presentation.InputState;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Host.Step();
    }

    /// <summary>Steps frames until the condition holds, letting real time pass for background work.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is real time, not a number of frames, because the awaited work may run on
        // other threads.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            Host.Step();
            Thread.Sleep(1);
        }
        // A last look counts a condition that came true during the final step or sleep.
        return condition();
    }

    /// <summary>Clicks the centre of what <paramref name="graphic"/> drew in the last frame.</summary>
    public void Click(Component graphic)
    {
        // Draws a fresh frame first, so the bounds match the present layout and not an older one.
        Step();
        var bounds = Presentation.DrawList.BoundsOf(graphic) ?? throw new InvalidOperationException($"{graphic.Name} drew nothing.");
        // Press and release fall in separate frames, so the UI sees the button go down and then
        // up.
        Input.SetPointer(bounds.Center, true);
        Host.Step();
        Input.SetPointer(bounds.Center, false);
        Host.Step();
    }

    public void Type(string text)
    {
        Input.AddTyped(text);
        Host.Step();
    }

    public void Tap(Key key)
    {
        Input.Tap(key);
        Host.Step();
    }

    public static Vector2 ScreenCentre => new(640, 360);

    private void Record(string message, string stackTrace, LogKind kind) => Log.Add(message);

    public void Dispose()
    {
        // A static event would otherwise keep this world alive and go on adding lines to its log.
        EngineLog.MessageLogged -= Record;
        AutoConfirm.Seconds = null;
        Host.Dispose();
        try
        {
            // A file still in use leaves the folder behind without failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Test classes that join the collection by this name run one after another and not alongside other
/// collections, which the static engine state requires.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkWorldCollection
{
    public const string Name = "SdkWorld";
}
