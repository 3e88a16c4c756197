using Tavremond.Engine;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;

namespace Tavremond.Shell.Tests.ui;

public sealed class UINoticeTipTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly AssetStore _assets = new(new FolderAssetSource(ContentDir));
    private readonly UINoticeTip _tip;
    private readonly SceneObject _dialog;

    public UINoticeTipTests()
    {
        UINoticeTip.LastClickIndex = 0;
        _tip = UINoticeTip.Instance;
        _dialog = NewDialog();
        _tip.UIGameObject = _dialog;
    }

    public void Dispose() => _shell.Dispose();

    private static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tavremond.sln")))
                    return Path.Combine(d.FullName, "content");
            }
            throw new DirectoryNotFoundException("content/ not found");
        }
    }

    private SceneObject NewDialog() => _assets.LoadTemplate("UI/Prefabs/Common/UINoticeTip.prefab").Instantiate();

    private bool Shown(string holder) => _dialog.Transform.Find($"ContentRoot/{holder}")!.SceneObject.ActiveSelf;

    private string LabelOf(string path) => _dialog.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    private Button ButtonIn(string holder) => _dialog.Transform.Find($"ContentRoot/{holder}/Button")!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void Binding_finds_the_eleven_parts_and_hides_the_dialog()
    {
        Assert.NotNull(_tip.titleText);
        Assert.NotNull(_tip.noticeText);
        Assert.All(new object?[] { _tip.buttonOneText, _tip.buttonTwoText, _tip.buttonThreeText, _tip.buttonOne, _tip.buttonTwo,
            _tip.buttonThree, _tip.buttonOneGo, _tip.buttonTwoGo, _tip.buttonThreeGo }, Assert.NotNull);
        Assert.False(_dialog.ActiveSelf);
        Assert.False(_tip.IsShowing);
    }

    [Theory]
    [InlineData(1, "ButtonTwo", "", "")]
    [InlineData(2, "ButtonOne", "ButtonThree", "")]
    [InlineData(3, "ButtonOne", "ButtonTwo", "ButtonThree")]
    public void Each_prompt_kind_shows_its_buttons_with_their_labels(int kind, string first, string second, string third)
    {
        Show(kind, new List<int>());
        Assert.True(_dialog.ActiveSelf);
        Assert.True(_tip.IsShowing);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.Equal("标题", LabelOf("BgRoot/BgParent/WinTitle"));
        Assert.Equal("内容", LabelOf("ContentRoot/NoticeInfo"));
        var visible = new[] { first, second, third }.Where(h => h.Length > 0).ToArray();
        foreach (var holder in new[] { "ButtonOne", "ButtonTwo", "ButtonThree" })
            Assert.Equal(visible.Contains(holder), Shown(holder));
        for (int i = 0; i < visible.Length; i++)
            Assert.Equal("按钮" + i, LabelOf($"ContentRoot/{visible[i]}/Button/text"));
    }

    [Theory]
    [InlineData(1, "ButtonTwo", 0)]
    [InlineData(2, "ButtonOne", 0)]
    [InlineData(2, "ButtonThree", 1)]
    [InlineData(3, "ButtonOne", 0)]
    [InlineData(3, "ButtonTwo", 1)]
    [InlineData(3, "ButtonThree", 2)]
    public void A_click_runs_the_callback_records_the_index_and_closes_the_dialog(int kind, string holder, int index)
    {
        var calls = new List<int>();
        Show(kind, calls);
        var wait = _tip.WaitForResponse();
        Assert.False(wait.IsDone);
        Assert.False(_tip.isDone);

        ButtonIn(holder).Click();
        Assert.Equal([index], calls);
        Assert.Equal(index, UINoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.False(_dialog.ActiveSelf);
        Assert.True(_tip.isDone);
        Assert.Equal(0f, _tip.progress);
        Assert.Equal(0, ButtonIn(holder).Clicked.ListenerCount);
        _shell.Host.Step();
        Assert.True(wait.IsDone);
    }

    [Fact]
    public void A_callback_that_opens_another_prompt_sees_it_closed_again_at_once()
    {
        _tip.ShowTwoButtonTip("一", "一", "a", "b", () => _tip.ShowOneButtonTip("二", "二", "c", null), null);
        ButtonIn("ButtonThree").Click();
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        ButtonIn("ButtonOne").Click();
        Assert.Equal(1, UINoticeTip.LastClickIndex);

        _tip.ShowTwoButtonTip("一", "一", "a", "b", () => _tip.ShowOneButtonTip("二", "二", "c", null), null);
        ButtonIn("ButtonOne").Click();
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.False(_dialog.ActiveSelf);
        Assert.False(Shown("ButtonTwo"));
    }

    [Fact]
    public void Waiting_when_no_prompt_was_ever_opened_ends_at_once()
    {
        Assert.True(_tip.WaitForResponse().IsDone);
    }

    [Fact]
    public void A_new_prompt_replaces_an_open_one_and_its_callbacks_never_run()
    {
        var calls = new List<int>();
        _tip.ShowOneButtonTip("旧", "旧", "x", () => calls.Add(99));
        Show(3, calls);
        ButtonIn("ButtonTwo").Click();
        Assert.Equal([1], calls);
    }

    [Fact]
    public void Hiding_does_not_answer_a_waiting_prompt()
    {
        Show(1, new List<int>());
        var wait = _tip.WaitForResponse();
        _tip.HideTip();
        Assert.False(_dialog.ActiveSelf);
        Assert.True(_tip.IsShowing);
        _shell.Host.Run(3, 0.1f);
        Assert.False(wait.IsDone);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
    }

    [Fact]
    public void Rebinding_the_same_object_changes_nothing_and_a_new_object_takes_the_showing_state()
    {
        Show(1, new List<int>());
        _tip.UIGameObject = _dialog;
        Assert.Equal(1, ButtonIn("ButtonTwo").Clicked.ListenerCount);

        var second = NewDialog();
        _tip.UIGameObject = second;
        Assert.True(second.ActiveSelf);
        Assert.Same(second.Transform.Find("ContentRoot/NoticeInfo")!.SceneObject.GetComponent<Label>(), _tip.noticeText);
        Assert.False(second.Transform.Find("ContentRoot/ButtonTwo")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_dialog_object_prompts_only_log_and_the_wait_ends_at_once()
    {
        _tip.Dispose();
        _shell.Host.Step();
        Assert.False(_dialog.IsAlive);
        Assert.True(_tip.UIGameObject.IsNull());
        var calls = new List<int>();
        Show(2, calls);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("You should set UIGameObject first!", StringComparison.Ordinal));
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.False(_tip.isDone);
        Assert.True(_tip.WaitForResponse().IsDone);
        Assert.Empty(calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Without_a_person_the_first_button_answers_after_the_delay_and_the_answer_is_logged(int kind)
    {
        var lines = new List<string>();
        Tavremond.Engine.Diagnostics.LogListener listen = (message, _, _) => lines.Add(message);
        Tavremond.Engine.Diagnostics.EngineLog.MessageLogged += listen;
        Tavremond.Sdk.Dialogs.AutoConfirm.Seconds = 0.1;
        try
        {
            var calls = new List<int>();
            _tip.ShowOneButtonTip("旧", "旧", "x", () => calls.Add(99));
            Show(kind, calls);
            _shell.Host.Step(0.05f);
            Assert.Equal(-1, UINoticeTip.LastClickIndex);
            _shell.Host.Step(0.05f);
            _shell.Host.Step(0.05f);
            Assert.Equal(0, UINoticeTip.LastClickIndex);
            Assert.Equal([0], calls);
            Assert.Equal(["标题 | 内容 -> 按钮0"], lines.Where(l => l.Contains(" -> ", StringComparison.Ordinal)));
        }
        finally
        {
            Tavremond.Sdk.Dialogs.AutoConfirm.Seconds = null;
            Tavremond.Engine.Diagnostics.EngineLog.MessageLogged -= listen;
        }
    }

    [Fact]
    public void Without_the_automatic_answers_a_prompt_waits_for_the_player()
    {
        Show(1, new List<int>());
        _shell.Host.Run(120, 0.05f);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.True(_tip.IsShowing);
    }

    private void Show(int kind, List<int> calls)
    {
        switch (kind)
        {
            case 1:
                _tip.ShowOneButtonTip("标题", "内容", "按钮0", () => calls.Add(0));
                break;
            case 2:
                _tip.ShowTwoButtonTip("标题", "内容", "按钮0", "按钮1", () => calls.Add(0), () => calls.Add(1));
                break;
            default:
                _tip.ShowThreeButtonTip("标题", "内容", "按钮0", "按钮1", "按钮2", () => calls.Add(0), () => calls.Add(1), () => calls.Add(2));
                break;
        }
    }
}
