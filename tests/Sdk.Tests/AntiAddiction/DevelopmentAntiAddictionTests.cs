using Tavremond.Engine.Storage;
using Tavremond.Engine.UI;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Tests.AntiAddiction;

[Collection(SdkWorldCollection.Name)]
public sealed class DevelopmentAntiAddictionTests : IDisposable
{
    private readonly SdkWorld _world = new();
    private readonly SaveStore _saves;
    private readonly List<AntiAddictionResult> _results = new();
    private readonly List<int> _threads = new();
    private DateTime _today = new(2026, 12, 24);

    public DevelopmentAntiAddictionTests() => _saves = new SaveStore(Path.Combine(_world.Root, "saves.json"));

    public void Dispose() => _world.Dispose();

    private DevelopmentAntiAddiction NewKit(bool useTimeLimit = true, bool showSwitchAccount = false, int minorSeconds = 120)
    {
        var kit = new DevelopmentAntiAddiction(_saves, () => _today) { MinorDailySeconds = minorSeconds };
        kit.Init(new AntiAddictionConfig("k3tz9qwe5rmv2hxsno", useTimeLimit, true, showSwitchAccount), r =>
        {
            _results.Add(r);
            _threads.Add(Environment.CurrentManagedThreadId);
        }, _ => { });
        return kit;
    }

    private int[] Codes => _results.Select(r => r.Code).ToArray();

    private void Press(SdkDialog dialog, string label)
    {
        var row = dialog.SceneObject.Transform.Find("Panel/Buttons")!;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var button = row.GetChild(i).SceneObject;
            if (button.GetComponentInChildren<Label>()!.Text == label)
            {
                _world.Click(button.GetComponent<Image>()!);
                return;
            }
        }
        Assert.Fail($"No button '{label}'.");
    }

    private void Identify(DevelopmentAntiAddiction kit, string user, string age)
    {
        kit.StartIdentification(true, user);
        var dialog = kit.IdentificationDialog!;
        dialog.Entries[0].Text = "张三";
        dialog.Entries[1].Text = age;
        Press(dialog, "提交");
        _world.Step();
    }

    [Theory]
    [InlineData("30", 500, null)]
    [InlineData("16", 500, "今日剩余游戏时间 2 分钟")]
    public void Submitting_an_age_identifies_the_player_once_on_the_main_thread(string age, int code, string? note)
    {
        var kit = NewKit();
        Identify(kit, "open-1", age);
        Assert.Equal([code], Codes);
        Assert.Equal([_world.Host.World.MainThreadId], _threads);
        if (note is not null)
            Assert.Contains(note, _results[0].Message);
        Assert.Null(kit.IdentificationDialog);
        Assert.Equal(int.Parse(age, System.Globalization.CultureInfo.InvariantCulture), kit.Age);

        // The identity is remembered: the next identification of this player asks nothing.
        NewKit().StartIdentification(true, "open-1");
        _world.Step();
        Assert.Equal([code, code], Codes);
        Assert.DoesNotContain("张三", File.ReadAllText(_saves.FilePath));
    }

    [Theory]
    [InlineData("", "20", "请输入姓名")]
    [InlineData("张三", "", "请输入有效的年龄")]
    [InlineData("张三", "0", "请输入有效的年龄")]
    [InlineData("张三", "130", "请输入有效的年龄")]
    public void Bad_answers_are_refused_in_the_dialog(string name, string age, string error)
    {
        var kit = NewKit();
        kit.StartIdentification(true, "open-1");
        var dialog = kit.IdentificationDialog!;
        dialog.Entries[0].Text = name;
        dialog.Entries[1].Text = age;
        Press(dialog, "提交");
        Assert.Equal(error, dialog.Error);
        Assert.True(dialog.IsOpen);
        Assert.Empty(_results);
    }

    [Theory]
    [InlineData("退出", false, 9002)]
    [InlineData("切换账号", true, 1001)]
    public void Leaving_the_dialog_reports_its_code(string button, bool showSwitchAccount, int code)
    {
        var kit = NewKit(showSwitchAccount: showSwitchAccount);
        kit.StartIdentification(true, "open-1");
        Press(kit.IdentificationDialog!, button);
        _world.Step();
        Assert.Equal([code], Codes);
        Assert.Null(kit.Age);
    }

    [Fact]
    public void A_minor_playing_past_the_daily_time_gets_1030_and_leaving_pauses_the_count()
    {
        var kit = NewKit(minorSeconds: 120);
        Identify(kit, "open-1", "15");
        kit.EnterGame();
        _world.Host.Run(60, 1f);
        kit.LeaveGame();
        _world.Host.Run(600, 1f);
        Assert.Equal([500], Codes);
        Assert.InRange(kit.RemainingSeconds, 59, 61);

        kit.EnterGame();
        _world.Host.Run(58, 1f);
        Assert.Equal([500], Codes);
        _world.Host.Run(4, 1f);
        Assert.Equal([500, 1030], Codes);
        Assert.False(kit.IsPlaying);
        Assert.Equal(0, kit.RemainingSeconds);

        // Used up for today, even after a restart; the next day starts afresh.
        var restarted = NewKit(minorSeconds: 120);
        restarted.StartIdentification(true, "open-1");
        _world.Step();
        restarted.EnterGame();
        _world.Step();
        Assert.Equal([500, 1030, 500, 1030], Codes);
        _today = _today.AddDays(1);
        restarted.EnterGame();
        _world.Host.Run(30, 1f);
        Assert.True(restarted.IsPlaying);
        Assert.Equal([500, 1030, 500, 1030], Codes);
    }

    [Theory]
    [InlineData("30", true)]
    [InlineData("15", false)]
    public void No_limit_applies_to_adults_or_with_the_limit_off(string age, bool useTimeLimit)
    {
        var kit = NewKit(useTimeLimit: useTimeLimit, minorSeconds: 10);
        Identify(kit, "open-1", age);
        kit.EnterGame();
        _world.Host.Run(100, 1f);
        Assert.Equal([500], Codes);
        Assert.True(kit.IsPlaying);
    }

    [Fact]
    public void Automatic_answers_identify_an_adult_and_logout_clears_the_identity()
    {
        AutoConfirm.Seconds = 0;
        var kit = NewKit();
        kit.StartIdentification(true, "open-2");
        _world.Step(3);
        Assert.Equal([500], Codes);
        Assert.True(kit.Age >= 18);
        Assert.Contains(_world.Log, line => line.StartsWith("实名认证 | ", StringComparison.Ordinal) && line.EndsWith("-> 提交", StringComparison.Ordinal));

        kit.Logout();
        _world.Step();
        Assert.Equal([500, 1000], Codes);
        Assert.Null(kit.Age);
    }
}
