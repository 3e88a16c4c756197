using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>What the debug overlay measured at its last update: the figures it shows.</summary>
public readonly record struct DebugFigures(double FramesPerSecond, double FrameMsAverage, double FrameMsWorst, int DrawItems, double Overdraw);

/// <summary>
/// The debug overlay, toggled by <see cref="ToggleKey"/>: frames per second and a graph of frame times, the
/// previous frame's draw items and overdraw (the area its quads cover over the screen's), and the sections
/// other layers add (<see cref="AddSection"/>). It is drawn by the engine's own widgets on a canvas above
/// everything, and its own quads are left out of the counts. Hidden, it costs one key test a frame and
/// allocates nothing; its widgets are made the first time it is shown.
/// </summary>
public sealed class DebugOverlay : Behaviour
{
    public const Key ToggleKey = Key.F3;
    public const string ObjectName = "DebugOverlay";

    /// <summary>Above the SDK dialogs: the overlay shows what is under them too.</summary>
    public const int SortingOrder = 32000;

    /// <summary>Frames in the graph, one pixel column each.</summary>
    public const int GraphFrames = 240;

    private const int GraphHeight = 60;
    private const float PanelWidth = 520;

    // Frames past this show red: a frame and a quarter of the 60 fps budget, so that pacing jitter stays green.
    private const double SlowFrameMs = 20.8;
    private const double GraphTopMs = 50;
    private const int TextEveryFrames = 10;
    private const int UiLayer = 5;

    private readonly float[] _frameMs = new float[GraphFrames];
    private readonly List<(string Title, Action<StringBuilder> Write)> _sections = new();
    private readonly StringBuilder _text = new();
    private DrawList? _drawList;
    private SceneObject? _panel;
    private UITransform? _panelRect;
    private Label? _label;
    private Texture? _graph;
    private long _lastTimestamp;
    private int _frames;
    private int _next;
    private bool _visible;

    public bool Visible => _visible;

    /// <summary>The figures of the last update (zero until the overlay has been shown).</summary>
    public DebugFigures Figures { get; private set; }

    /// <summary>The text the overlay shows, as of its last update.</summary>
    public string Text => _label?.Text ?? "";

    /// <summary>The frame-time graph's pixels (null until the overlay has been shown).</summary>
    public Texture? Graph => _graph;

    /// <summary>Puts the overlay into <paramref name="world"/>, reading each frame's draw list from <paramref name="drawList"/>.</summary>
    public static DebugOverlay Install(World world, DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(drawList);
        var obj = new SceneObject(ObjectName) { Layer = UiLayer };
        obj.AddComponent<UITransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.SortingOrder = SortingOrder;
        obj.KeepAcrossLoads();
        var overlay = obj.AddComponent<DebugOverlay>();
        overlay._drawList = drawList;
        return overlay;
    }

    /// <summary>Adds a titled block of lines, written by <paramref name="write"/> while the overlay is shown.</summary>
    public void AddSection(string title, Action<StringBuilder> write)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(write);
        _sections.Add((title, write));
    }

    public void Toggle()
    {
        if (_visible)
            Hide();
        else
            Show();
    }

    public void Show()
    {
        if (_visible)
            return;
        _visible = true;
        Build();
        _panel!.SetActive(true);
        Array.Clear(_frameMs);
        _frames = 0;
        _next = 0;
        _lastTimestamp = Stopwatch.GetTimestamp();
        Refresh();
    }

    public void Hide()
    {
        if (!_visible)
            return;
        _visible = false;
        _panel?.SetActive(false);
    }

    protected internal override void OnFrame()
    {
        if (InputState.Of(World)?.WasPressed(ToggleKey) == true)
            Toggle();
        if (!_visible)
            return;
        var now = Stopwatch.GetTimestamp();
        _frameMs[_next] = (float)Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalMilliseconds;
        _lastTimestamp = now;
        _next = (_next + 1) % GraphFrames;
        _frames = Math.Min(_frames + 1, GraphFrames);
        DrawGraph();
        if (World.Clock.FrameCount % TextEveryFrames == 0)
            Refresh();
    }

    /// <summary>Measures and writes the text now (the overlay does so every few frames while shown).</summary>
    public void Refresh()
    {
        double sum = 0, worst = 0;
        for (var i = 0; i < _frames; i++)
        {
            var ms = _frameMs[(_next - 1 - i + GraphFrames) % GraphFrames];
            sum += ms;
            worst = Math.Max(worst, ms);
        }
        var average = _frames == 0 ? 0 : sum / _frames;
        var (items, overdraw) = MeasureDraw();
        Figures = new DebugFigures(average > 0 ? 1000 / average : 0, average, worst, items, overdraw);

        _text.Clear();
        var c = CultureInfo.InvariantCulture;
        _text.Append(c, $"{Figures.FramesPerSecond:0} fps  {average:0.0} ms avg  {worst:0.0} ms worst ({_frames} frames)\n");
        _text.Append(c, $"draw: {items} items, overdraw {overdraw:0.00}x\n");
        foreach (var (title, write) in _sections)
        {
            _text.Append('\n').Append(title).Append('\n');
            try
            {
                write(_text);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException or IOException)
            {
                _text.Append("  (unavailable: ").Append(ex.Message).Append(")\n");
            }
        }
        if (_label is not null)
        {
            _label.Text = _text.ToString().TrimEnd('\n');
            // The panel as tall as its lines, so that it hides no more of the game than it must.
            var lines = 1;
            foreach (var ch in _label.Text)
            {
                if (ch == '\n')
                    lines++;
            }
            _panelRect!.SizeDelta = new Vector2(PanelWidth, GraphHeight + 36 + lines * _label.FontSize * 1.1f);
        }
    }

    /// <summary>The previous frame's quads and the share of the screen they cover, the overlay's own left out.</summary>
    private (int Items, double Overdraw) MeasureDraw()
    {
        var list = _drawList;
        if (list is null || list.SurfaceWidth <= 0 || list.SurfaceHeight <= 0)
            return (0, 0);
        int items = 0;
        double area = 0;
        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            if (IsOwn(item.Owner))
                continue;
            items++;
            var b = item.Bounds;
            var w = Math.Min(b.XMax, list.SurfaceWidth) - Math.Max(b.X, 0);
            var h = Math.Min(b.YMax, list.SurfaceHeight) - Math.Max(b.Y, 0);
            if (w > 0 && h > 0)
                area += w * h;
        }
        return (items, area / ((double)list.SurfaceWidth * list.SurfaceHeight));
    }

    private bool IsOwn(Component? owner)
    {
        for (var t = owner?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, SceneObject))
                return true;
        }
        return false;
    }

    private void DrawGraph()
    {
        var graph = _graph!;
        var pixels = MemoryMarshal.Cast<byte, uint>(graph.Pixels.AsSpan());
        pixels.Fill(new Color(0, 0, 0, 0.7f).ToRgba32());
        var ok = new Color(0.35f, 0.85f, 0.45f).ToRgba32();
        var slow = new Color(0.95f, 0.35f, 0.3f).ToRgba32();
        var line = new Color(1, 1, 1, 0.5f).ToRgba32();
        // The 60 fps budget as a line across the graph.
        var budgetRow = GraphHeight - 1 - (int)(16.7 / GraphTopMs * (GraphHeight - 1));
        pixels.Slice(budgetRow * GraphFrames, GraphFrames).Fill(line);
        for (var x = 0; x < GraphFrames; x++)
        {
            var age = GraphFrames - 1 - x;
            if (age >= _frames)
                continue;
            var ms = _frameMs[(_next - 1 - age + GraphFrames) % GraphFrames];
            var height = (int)Math.Clamp(ms / GraphTopMs * GraphHeight, 1, GraphHeight);
            var colour = ms > SlowFrameMs ? slow : ok;
            for (var y = GraphHeight - height; y < GraphHeight; y++)
                pixels[y * GraphFrames + x] = colour;
        }
        graph.MarkChanged();
    }

    private void Build()
    {
        if (_panel is not null)
            return;
        var panel = Element("Panel", Transform);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(8, -8);
        panel.SizeDelta = new Vector2(PanelWidth, 600);
        _panelRect = panel;
        var background = panel.SceneObject.AddComponent<Image>();
        background.Sprite = new Sprite(Texture.White, name: "OverlayPanel");
        background.Color = new Color(0.05f, 0.06f, 0.09f, 0.78f);
        background.RaycastTarget = false;

        _graph = new Texture(GraphFrames, GraphHeight, name: "OverlayGraph") { Smooth = false };
        var graphRect = Element("FrameGraph", panel);
        graphRect.AnchorMin = graphRect.AnchorMax = new Vector2(0, 1);
        graphRect.Pivot = new Vector2(0, 1);
        graphRect.AnchoredPosition = new Vector2(12, -12);
        graphRect.SizeDelta = new Vector2(GraphFrames * 2, GraphHeight);
        var graph = graphRect.SceneObject.AddComponent<Image>();
        graph.Sprite = new Sprite(_graph, name: "OverlayGraph");
        graph.RaycastTarget = false;

        var textRect = Element("Figures", panel);
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.OffsetMin = new Vector2(12, 12);
        textRect.OffsetMax = new Vector2(-12, -(GraphHeight + 20));
        _label = textRect.SceneObject.AddComponent<Label>();
        _label.FontSize = 15;
        _label.LineSpacing = 1.05f;
        _label.Alignment = TextAlignment.UpperLeft;
        _label.Color = new Color(0.92f, 0.94f, 0.97f);
        _label.RaycastTarget = false;
        _panel = panel.SceneObject;
    }

    private static UITransform Element(string name, Transform parent)
    {
        var obj = new SceneObject(name) { Layer = UiLayer };
        var rect = obj.AddComponent<UITransform>();
        obj.Transform.SetParent(parent, keepWorldPosition: false);
        return rect;
    }
}
