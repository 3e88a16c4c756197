using System.Globalization;
using System.Numerics;
using System.Text;
using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>
/// A one-line text field. A press on it gives it the keyboard focus (one entry per world has it); a press
/// anywhere else takes the focus away. While focused it takes the frame's typed text (any script, Chinese
/// from an input method included), Backspace removes the last character, Tab moves the focus to the next
/// entry of the same form and Enter raises <see cref="Submitted"/>. A masked entry shows one
/// <see cref="MaskCharacter"/> per character. The entry draws its text and placeholder with two child labels
/// it makes itself; a graphic on the same object (its background) is what the pointer hits.
/// </summary>
public sealed class TextEntry : Behaviour, IPressHandler
{
    private const float CaretBlinkSeconds = 0.5f;
    private const float Inset = 14f;

    private string _text = "";
    private int _pressedFrame = -1;
    private bool _masked;
    private string _shown = "\0";

    /// <summary>The label showing the text (or its mask) and the caret.</summary>
    public Label TextLabel { get; private set; } = null!;

    /// <summary>The label shown in place of the text while it is empty.</summary>
    public Label PlaceholderLabel { get; private set; } = null!;

    public string Text
    {
        get => _text;
        set
        {
            var next = Limit(value ?? "");
            if (next == _text)
                return;
            _text = next;
            Changed.Invoke(_text);
        }
    }

    public string Placeholder
    {
        get => PlaceholderLabel.Text;
        set => PlaceholderLabel.Text = value;
    }

    /// <summary>Shows one <see cref="MaskCharacter"/> per character instead of the text (passwords).</summary>
    public bool Masked
    {
        get => _masked;
        set => _masked = value;
    }

    public char MaskCharacter { get; set; } = '*';

    /// <summary>Characters (as a reader counts them) the entry keeps at most; typing beyond is dropped.</summary>
    public int MaxLength { get; set; } = 32;

    /// <summary>Only the digits 0-9 are taken (ages, codes).</summary>
    public bool DigitsOnly { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused => World.FocusedEntry == this;

    /// <summary>Raised with the new text after every change.</summary>
    public UIEvent<string> Changed { get; } = new();

    /// <summary>Raised when Enter is pressed while the entry has the focus.</summary>
    public UIEvent Submitted { get; } = new();

    /// <summary>Raised with true when the entry gains the focus and false when it loses it.</summary>
    public UIEvent<bool> FocusChanged { get; } = new();

    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        var previous = World.FocusedEntry;
        if (previous == this)
            return;
        World.FocusedEntry = this;
        if (previous is not null && previous.IsAlive)
            previous.FocusChanged.Invoke(false);
        FocusChanged.Invoke(true);
    }

    public void Blur()
    {
        if (World.FocusedEntry != this)
            return;
        World.FocusedEntry = null;
        FocusChanged.Invoke(false);
    }

    public void OnPress(PointerEvent e)
    {
        _pressedFrame = World.Clock.FrameCount;
        Focus();
    }

    protected internal override void OnCreate()
    {
        if (Transform is not UITransform)
            SceneObject.AddComponent<UITransform>();
        PlaceholderLabel = AddLabel("Placeholder", new Color(1f, 1f, 1f, 0.38f));
        TextLabel = AddLabel("Text", Color.White);
    }

    protected internal override void OnFrame() => Refresh();

    protected internal override void OnDestroyed()
    {
        if (World.FocusedEntry == this)
            World.FocusedEntry = null;
    }

    /// <summary>Hands this frame's keys to the focused entry; the presentation's input stage calls it after the pointer.</summary>
    internal static void ProcessKeyboard(World world, InputState input)
    {
        var focused = world.FocusedEntry;
        if (focused is null)
            return;
        if (!focused.IsAlive || !focused.IsActiveAndEnabled || !focused.Interactable)
        {
            world.FocusedEntry = null;
            if (focused.IsAlive)
                focused.FocusChanged.Invoke(false);
            return;
        }
        if (input.PointerPressedThisFrame && focused._pressedFrame != world.Clock.FrameCount)
        {
            focused.Blur();
            return;
        }
        focused.TakeKeys(input);
    }

    private void TakeKeys(InputState input)
    {
        if (input.TypedText.Length > 0)
            Type(input.TypedText);
        if (input.WasPressed(Key.Backspace))
            RemoveLast();
        if (input.WasPressed(Key.Tab))
        {
            FocusNext();
            return;
        }
        if (input.WasPressed(Key.Enter))
            Submitted.Invoke();
    }

    /// <summary>Appends what the keyboard produced, dropping control characters and what the limits refuse.</summary>
    public void Type(string typed)
    {
        var sb = new StringBuilder(_text);
        int length = new StringInfo(_text).LengthInTextElements;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || (DigitsOnly && rune.Value is < '0' or > '9'))
                continue;
            if (length >= MaxLength)
                break;
            sb.Append(rune.ToString());
            length++;
        }
        Text = sb.ToString();
    }

    private void RemoveLast()
    {
        if (_text.Length == 0)
            return;
        var info = new StringInfo(_text);
        Text = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    /// <summary>
    /// The next interactable entry, in hierarchy order and wrapping round, among those of the smallest part of
    /// the tree that holds this entry and another (a form's fields, not those of a form behind it).
    /// </summary>
    private void FocusNext()
    {
        var entries = new List<TextEntry>();
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            entries.Clear();
            t.SceneObject.GetComponentsInChildren(entries);
            entries.RemoveAll(e => e != this && (!e.Interactable || !e.IsActiveAndEnabled));
            if (entries.Count > 1)
            {
                entries[(entries.IndexOf(this) + 1) % entries.Count].Focus();
                return;
            }
        }
    }

    private string Limit(string text)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= MaxLength ? text : info.SubstringByTextElements(0, MaxLength);
    }

    private void Refresh()
    {
        var body = _masked ? new string(MaskCharacter, new StringInfo(_text).LengthInTextElements) : _text;
        bool caret = IsFocused && (int)(World.Clock.UnscaledTime / CaretBlinkSeconds) % 2 == 0;
        var shown = caret ? body + "|" : body;
        if (shown != _shown)
        {
            _shown = shown;
            TextLabel.Text = Tail(shown, ((UITransform)TextLabel.Transform).Size.X);
        }
        PlaceholderLabel.SceneObject.SetActive(_text.Length == 0 && !IsFocused);
    }

    /// <summary>
    /// The end of <paramref name="text"/> that fits <paramref name="width"/> canvas units, so that a long text
    /// keeps its last characters and the caret in view. Measured at the label's size in canvas units, which
    /// is how it draws at the design resolution.
    /// </summary>
    private string Tail(string text, float width)
    {
        var font = TextLabel.Font ?? Engine.Text.Font.Default;
        int pixelSize = Math.Clamp((int)MathF.Round(TextLabel.FontSize), 4, 512);
        font.Prepare(text, pixelSize);
        float used = 0;
        int start = text.Length;
        while (start > 0)
        {
            Rune.DecodeLastFromUtf16(text.AsSpan(0, start), out var rune, out int length);
            used += font.GetGlyph(rune.Value, pixelSize).Advance;
            if (used > width)
                break;
            start -= length;
        }
        return start == 0 ? text : text[start..];
    }

    private Label AddLabel(string name, Color color)
    {
        var obj = new SceneObject(name) { Layer = SceneObject.Layer };
        var rect = obj.AddComponent<UITransform>();
        obj.Transform.SetParent(Transform, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(Inset, 0);
        rect.OffsetMax = new Vector2(-Inset, 0);
        var label = obj.AddComponent<Label>();
        label.Wrap = false;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Color = color;
        label.FontSize = 26;
        return label;
    }
}
