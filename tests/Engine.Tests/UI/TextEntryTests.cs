using System.Numerics;
using Tavremond.Engine.Input;
using Tavremond.Engine.UI;

namespace Tavremond.Engine.Tests.UI;

[Collection(DefaultFontCollection.Name)]
public sealed class TextEntryTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private InputState Input => _ui.Presentation.InputState;

    private TextEntry EntryAt(string name, float y)
    {
        var image = _ui.ImageAt(name, new Vector2(0, y), new Vector2(400, 60));
        return image.SceneObject.AddComponent<TextEntry>();
    }

    private void Click(float y)
    {
        _ui.Pointer(UiScene.Screen(0, y), held: true);
        _ui.Pointer(UiScene.Screen(0, y), held: false);
    }

    private void Type(string text)
    {
        Input.AddTyped(text);
        _ui.Host.Step();
    }

    private void Tap(Key key)
    {
        Input.Tap(key);
        _ui.Host.Step();
    }

    [Fact]
    public void A_click_focuses_and_typing_reaches_only_the_focused_entry()
    {
        var name = EntryAt("Name", 100);
        var other = EntryAt("Other", -100);
        Type("ignored");
        Assert.Equal("", name.Text);

        Click(100);
        Assert.True(name.IsFocused);
        Type("ab");
        Input.AddTyped('c');
        Input.AddTyped(0x5F20);
        _ui.Host.Step();
        // Text typed once is taken once, not again in later frames.
        _ui.Host.Step();
        Assert.Equal("abc张", name.Text);
        Assert.Equal("", other.Text);

        Click(300);
        Assert.False(name.IsFocused);
        Type("x");
        Assert.Equal("abc张", name.Text);
    }

    public static TheoryData<string, int, bool, string> Edits => new()
    {
        { "登录测试", 32, false, "登录测试" },
        { "a\tb\u0007c\r\n", 32, false, "abc" },
        { "abcdef", 4, false, "abcd" },
        { "😀😀x", 2, false, "😀😀" },
        { "1a2b３3", 32, true, "123" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Typed_text_keeps_printable_characters_within_the_limits(string typed, int maxLength, bool digitsOnly, string expected)
    {
        var entry = EntryAt("Field", 0);
        entry.MaxLength = maxLength;
        entry.DigitsOnly = digitsOnly;
        entry.Focus();
        Type(typed);
        Assert.Equal(expected, entry.Text);
    }

    [Fact]
    public void Backspace_removes_whole_characters_and_masking_shows_one_mark_each()
    {
        var entry = EntryAt("Password", 0);
        entry.Masked = true;
        entry.Focus();
        Type("p😀密");
        Tap(Key.Backspace);
        Assert.Equal("p😀", entry.Text);
        Tap(Key.Backspace);
        Assert.Equal("p", entry.Text);
        Assert.StartsWith("*", entry.TextLabel.Text);
        Assert.DoesNotContain("p", entry.TextLabel.Text);
        Tap(Key.Backspace);
        Tap(Key.Backspace);
        Assert.Equal("", entry.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_entry_and_wraps_and_enter_submits()
    {
        var first = EntryAt("First", 100);
        var second = EntryAt("Second", 0);
        var third = EntryAt("Third", -100);
        third.Interactable = false;
        int submitted = 0;
        second.Submitted.AddListener(() => submitted++);
        first.Focus();

        Tap(Key.Tab);
        Assert.True(second.IsFocused);
        Type("x");
        Tap(Key.Enter);
        Assert.Equal(1, submitted);
        // One tap is one press: the next frame does not submit again.
        _ui.Host.Step();
        Assert.Equal(1, submitted);

        Tap(Key.Tab);
        Assert.True(first.IsFocused);
        Assert.Equal("x", second.Text);
    }

    [Fact]
    public void A_text_longer_than_the_field_shows_its_end_inside_the_field()
    {
        var entry = EntryAt("Field", 0);
        entry.MaxLength = 200;
        entry.Text = string.Concat(Enumerable.Repeat("长文本abc", 20)) + "END";
        _ui.Host.Step();
        _ui.Host.Step();
        Assert.EndsWith("END", entry.TextLabel.Text);
        Assert.True(entry.TextLabel.Text.Length < entry.Text.Length);
        var field = _ui.DrawList.BoundsOf(entry.SceneObject.GetComponent<Image>()!)!.Value;
        var text = _ui.DrawList.BoundsOf(entry.TextLabel)!.Value;
        Assert.True(text.X >= field.X && text.XMax <= field.XMax, $"text {text} leaves the field {field}");
    }

    [Fact]
    public void Tab_stays_within_the_form_of_the_focused_entry()
    {
        var front = _ui.Element("Front", Vector2.Zero, new Vector2(600, 400));
        var back = _ui.Element("Back", Vector2.Zero, new Vector2(600, 400));
        TextEntry In(UITransform form, string name, float y)
        {
            var image = _ui.ImageAt(name, new Vector2(0, y), new Vector2(400, 60), form);
            return image.SceneObject.AddComponent<TextEntry>();
        }
        var a = In(front, "A", 50);
        var b = In(front, "B", -50);
        var c = In(back, "C", 50);
        a.Focus();
        Tap(Key.Tab);
        Assert.True(b.IsFocused);
        Tap(Key.Tab);
        Assert.True(a.IsFocused);
        Assert.False(c.IsFocused);
    }

    [Fact]
    public void A_placeholder_shows_only_while_empty_and_unfocused()
    {
        var entry = EntryAt("Field", 0);
        entry.Placeholder = "请输入账号";
        _ui.Host.Step();
        Assert.True(entry.PlaceholderLabel.SceneObject.ActiveSelf);
        entry.Focus();
        _ui.Host.Step();
        Assert.False(entry.PlaceholderLabel.SceneObject.ActiveSelf);
        entry.Blur();
        entry.Text = "abc";
        _ui.Host.Step();
        Assert.False(entry.PlaceholderLabel.SceneObject.ActiveSelf);
        Assert.Equal("abc", entry.TextLabel.Text);
    }
}
