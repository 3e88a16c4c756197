using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Sdk.Dialogs;

/// <summary>How a dialog button looks and whether it is the dialog's affirmative choice.</summary>
public enum DialogButtonKind
{
    /// <summary>Gold: the affirmative choice, which Enter and <see cref="AutoConfirm"/> take.</summary>
    Primary,

    /// <summary>Blue: any other choice.</summary>
    Secondary,
}

/// <summary>
/// The frame of every SDK dialog and overlay: a dimmed screen with a centred panel holding a title, text
/// lines, entry fields, an error line and a row of buttons, drawn on an overlay canvas above everything
/// else. Build one with <see cref="Open"/> and the Add operations, in the order the rows should appear.
/// While <see cref="AutoConfirm.Seconds"/> is set the dialog takes its primary button by itself that many
/// seconds after it opened (once), and logs the answer.
/// </summary>
public sealed class SdkDialog : Behaviour
{
    public const string LayerName = "SdkDialogLayer";

    /// <summary>Above any canvas a game would use.</summary>
    public const int LayerSortingOrder = 30000;

    private const int UiLayer = 5;
    private const float Padding = 30f;
    private const float TitleHeight = 56f;
    private const float LineHeight = 38f;
    private const float RowHeight = 70f;
    private const float ErrorHeight = 40f;
    private const float ButtonHeight = 64f;
    private const float ButtonWidth = 200f;
    private const float ButtonGap = 40f;
    private const float CaptionWidth = 110f;

    private readonly List<(UITransform Rect, float Height)> _rows = new();
    private readonly List<(Button Button, Label Label)> _buttons = new();
    private readonly List<Label> _lines = new();
    private readonly List<TextEntry> _entries = new();
    private UITransform _panel = null!;
    private UITransform _buttonRow = null!;
    private Label _title = null!;
    private Label _error = null!;
    private Button? _primary;
    private double _openedAt;
    private bool _autoAnswered;
    private bool _closed;

    public string Title => _title.Text;

    /// <summary>The text lines, joined by spaces (what an automatic answer logs as the message).</summary>
    public string Message => string.Join(" ", _lines.Select(l => l.Text));

    /// <summary>The error line; empty hides it.</summary>
    public string Error
    {
        get => _error.Text;
        set
        {
            _error.Color = DialogLook.Error;
            _error.Text = value ?? "";
        }
    }

    /// <summary>The same line as <see cref="Error"/>, in a calm colour: what the dialog is doing ("正在登录…").</summary>
    public string Status
    {
        get => _error.Text;
        set
        {
            _error.Color = DialogLook.Caption;
            _error.Text = value ?? "";
        }
    }

    public bool IsOpen => !_closed && IsAlive;

    public IReadOnlyList<TextEntry> Entries => _entries;

    /// <summary>Raised once, when the dialog closes.</summary>
    public event Action? Closed;

    /// <summary>Opens an empty dialog with <paramref name="title"/> on top of every other dialog.</summary>
    public static SdkDialog Open(string title, float width = 640f)
    {
        ArgumentNullException.ThrowIfNull(title);
        var layer = RequireLayer();
        var root = NewElement(title, layer.Transform);
        Stretch(root);
        var dialog = root.SceneObject.AddComponent<SdkDialog>();
        dialog.Build(title, width);
        return dialog;
    }

    /// <summary>Adds one line of text (explicit line breaks make more lines).</summary>
    public Label AddText(string text)
    {
        int lines = 1 + text.Count(c => c == '\n');
        var rect = AddRow("Line" + _lines.Count, LineHeight * lines);
        var label = AddLabel(rect, text, 26f, DialogLook.Text, TextAlignment.MiddleCenter);
        label.LineSpacing = 1.1f;
        _lines.Add(label);
        return label;
    }

    /// <summary>Adds a captioned entry field; Enter in it takes the primary button.</summary>
    public TextEntry AddEntry(string caption, string placeholder, bool masked = false)
    {
        var row = AddRow("Entry" + _entries.Count, RowHeight);
        var captionRect = NewElement("Caption", row);
        captionRect.AnchorMin = new Vector2(0, 0);
        captionRect.AnchorMax = new Vector2(0, 1);
        captionRect.Pivot = new Vector2(0, 0.5f);
        captionRect.SizeDelta = new Vector2(CaptionWidth, -10);
        captionRect.AnchoredPosition = Vector2.Zero;
        AddLabel(captionRect, caption, 26f, DialogLook.Caption, TextAlignment.MiddleRight);

        var fieldRect = NewElement("Field", row);
        fieldRect.AnchorMin = new Vector2(0, 0);
        fieldRect.AnchorMax = new Vector2(1, 1);
        fieldRect.OffsetMin = new Vector2(CaptionWidth + 18, 6);
        fieldRect.OffsetMax = new Vector2(-48, -6);
        var background = fieldRect.SceneObject.AddComponent<Image>();
        background.Sprite = DialogLook.Field;
        background.ImageType = ImageType.Sliced;
        var entry = fieldRect.SceneObject.AddComponent<TextEntry>();
        entry.Placeholder = placeholder;
        entry.Masked = masked;
        entry.TextLabel.Color = DialogLook.Text;
        entry.FocusChanged.AddListener(focused => background.Sprite = focused ? DialogLook.FocusedField : DialogLook.Field);
        entry.Submitted.AddListener(() => _primary?.Click());
        _entries.Add(entry);
        if (_entries.Count == 1)
            entry.Focus();
        return entry;
    }

    /// <summary>Adds a button to the bottom row; the first primary button is the dialog's affirmative choice.</summary>
    public Button AddButton(string text, Action onClick, DialogButtonKind kind = DialogButtonKind.Secondary)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        var rect = NewElement("Button" + _buttons.Count, _buttonRow);
        rect.SizeDelta = new Vector2(ButtonWidth, ButtonHeight);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = kind == DialogButtonKind.Primary ? DialogLook.PrimaryButton : DialogLook.SecondaryButton;
        image.ImageType = ImageType.Sliced;
        var button = rect.SceneObject.AddComponent<Button>();
        button.PressedColor = Color.FromHex("#B8B8C8");
        button.HighlightedColor = Color.FromHex("#F2F2FF");
        button.Clicked.AddListener(onClick);
        var textColor = kind == DialogButtonKind.Primary ? DialogLook.PrimaryButtonText : DialogLook.ButtonText;
        var label = AddLabel(rect, text, 28f, textColor, TextAlignment.MiddleCenter);
        _buttons.Add((button, label));
        if (kind == DialogButtonKind.Primary)
            _primary ??= button;
        LayoutButtons();
        return button;
    }

    /// <summary>Turns the buttons and fields on or off together (off while an answer is awaited).</summary>
    public void SetInteractable(bool interactable)
    {
        foreach (var (button, _) in _buttons)
            button.Interactable = interactable;
        foreach (var entry in _entries)
            entry.Interactable = interactable;
    }

    /// <summary>Closes the dialog; <see cref="Closed"/> runs once.</summary>
    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        foreach (var entry in _entries)
            entry.Blur();
        var layer = Transform.Parent;
        EngineObject.Destroy(SceneObject);
        // The overlay goes with its last dialog, so that no empty canvas stays in every frame's drawing.
        if (layer is not null && !HasOtherDialog(layer))
            EngineObject.Destroy(layer.SceneObject);
        Closed?.Invoke();
    }

    private bool HasOtherDialog(Transform layer)
    {
        for (int i = 0; i < layer.ChildCount; i++)
        {
            if (layer.GetChild(i).SceneObject.GetComponent<SdkDialog>() is { IsOpen: true } other && other != this)
                return true;
        }
        return false;
    }

    protected override void OnFrame()
    {
        if (_closed || _autoAnswered || _primary is null || AutoConfirm.Seconds is not { } seconds)
            return;
        if (World.Clock.UnscaledTime - _openedAt + 1e-6 < seconds || !_primary.Interactable)
            return;
        _autoAnswered = true;
        var label = _buttons.First(b => b.Button == _primary).Label.Text;
        AutoConfirm.LogAnswer(Title, Message, label);
        _primary.Click();
    }

    protected override void OnDestroyed()
    {
        if (_closed)
            return;
        // Destroyed from outside (its layer went away): still report it closed.
        _closed = true;
        Closed?.Invoke();
    }

    private void Build(string title, float width)
    {
        _openedAt = World.Clock.UnscaledTime;
        var mask = SceneObject.AddComponent<Image>();
        mask.Color = DialogLook.Mask;
        mask.RaycastTarget = true;

        _panel = NewElement("Panel", Transform);
        _panel.SizeDelta = new Vector2(width, 200);
        var panelImage = _panel.SceneObject.AddComponent<Image>();
        panelImage.Sprite = DialogLook.Panel;
        panelImage.ImageType = ImageType.Sliced;

        var titleRect = AddRow("Title", TitleHeight);
        _title = AddLabel(titleRect, title, 34f, DialogLook.Title, TextAlignment.MiddleCenter);
        var divider = AddRow("Divider", 18);
        var line = NewElement("Line", divider);
        line.SizeDelta = new Vector2(width - 2 * Padding - 20, 3);
        var lineImage = line.SceneObject.AddComponent<Image>();
        lineImage.Sprite = DialogLook.Divider;
        lineImage.RaycastTarget = false;

        _error = AddLabel(NewElement("Error", _panel), "", 24f, DialogLook.Error, TextAlignment.MiddleCenter);
        _buttonRow = NewElement("Buttons", _panel);
        Relayout();
    }

    private UITransform AddRow(string name, float height)
    {
        var rect = NewElement(name, _panel);
        _rows.Add((rect, height));
        Relayout();
        return rect;
    }

    /// <summary>Rows top-down, then the error line and the buttons; the panel's height follows its rows.</summary>
    private void Relayout()
    {
        if (_error is null)
            return;
        float width = _panel.SizeDelta.X, inner = width - 2 * Padding;
        float height = Padding;
        foreach (var (_, h) in _rows)
            height += h;
        height += ErrorHeight + ButtonHeight + Padding + 8;
        _panel.SizeDelta = new Vector2(width, height);

        float y = Padding;
        foreach (var (rect, h) in _rows)
        {
            PlaceTop(rect, y, inner, h);
            y += h;
        }
        PlaceTop((UITransform)_error.Transform, y, inner, ErrorHeight);
        y += ErrorHeight;
        PlaceTop(_buttonRow, y, inner, ButtonHeight);
    }

    /// <summary>Buttons centred in one row; narrower than usual when many would not fit the panel.</summary>
    private void LayoutButtons()
    {
        int n = _buttons.Count;
        float room = _panel.SizeDelta.X - 2 * Padding - 40;
        float width = MathF.Min(ButtonWidth, (room - (n - 1) * ButtonGap) / n);
        float total = n * width + (n - 1) * ButtonGap;
        for (int i = 0; i < n; i++)
        {
            var rect = (UITransform)_buttons[i].Button.Transform;
            rect.SizeDelta = new Vector2(width, ButtonHeight);
            rect.AnchoredPosition = new Vector2(-total / 2 + width / 2 + i * (width + ButtonGap), 0);
        }
    }

    private static void PlaceTop(UITransform rect, float top, float width, float height)
    {
        rect.AnchorMin = new Vector2(0.5f, 1);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(0, -top);
    }

    private static Label AddLabel(UITransform parent, string text, float size, Color color, TextAlignment alignment)
    {
        var obj = parent.SceneObject;
        if (obj.GetComponent<Graphic>() is not null)
        {
            // One graphic per object: a label over an image goes on a child of the same size.
            var child = NewElement("Text", parent);
            Stretch(child);
            obj = child.SceneObject;
        }
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = false;
        return label;
    }

    private static UITransform NewElement(string name, Transform parent)
    {
        var obj = new SceneObject(name) { Layer = UiLayer };
        var rect = obj.AddComponent<UITransform>();
        obj.Transform.SetParent(parent, keepWorldPosition: false);
        return rect;
    }

    private static void Stretch(UITransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>The overlay canvas all dialogs share, made on first use and kept across scene loads.</summary>
    private static Canvas RequireLayer()
    {
        var existing = SceneObject.Find(LayerName);
        if (existing?.GetComponent<Canvas>() is { } found && found.IsAlive)
            return found;
        var obj = new SceneObject(LayerName) { Layer = UiLayer };
        obj.AddComponent<UITransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.SortingOrder = LayerSortingOrder;
        obj.KeepAcrossLoads();
        return canvas;
    }
}
