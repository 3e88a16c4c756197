using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Engine;

/// <summary>
/// The input and drawing stages both hosts share: pointer events to the user interface in the input stage,
/// and the frame's draw list in the drawing stage. The headless host keeps the list for tests to read; the
/// window host submits it to the window.
/// </summary>
public class Presentation : IFrameStages
{
    private readonly SceneCollector _collector = new();
    private World? _attached;

    public Presentation()
    {
        Pointer = new PointerDispatcher(_collector);
        Builder = new DrawListBuilder(_collector);
    }

    /// <summary>The pointer and keys for the current frame; the window host fills it, tests set it.</summary>
    public InputState InputState { get; } = new();

    public PointerDispatcher Pointer { get; }

    public DrawListBuilder Builder { get; }

    /// <summary>What the last frame drew, in order.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Writes what the last frame's draw list shows to a PNG file, drawn on the CPU (no window needed).</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        DrawListRasterizer.SavePng(DrawList, path);
    }

    /// <summary>Typed text becomes the frame's, the pointer's events go out, then the keys reach the focused text entry.</summary>
    public virtual void Input(World world)
    {
        if (!ReferenceEquals(_attached, world))
        {
            InputState.AttachTo(world);
            _attached = world;
        }
        InputState.AdvanceTyping();
        Pointer.Process(world, InputState);
        TextEntry.ProcessKeyboard(world, InputState);
    }

    public virtual void Draw(World world) => Builder.Build(world, DrawList, Display.Width, Display.Height);
}
