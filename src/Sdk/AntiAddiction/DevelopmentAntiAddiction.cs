using System.Globalization;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Storage;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.AntiAddiction;

/// <summary>
/// The development anti-addiction kit. Its identification dialog asks for a name and an age; players under
/// <see cref="AdultAge"/> may play <see cref="MinorDailySeconds"/> a day while the time limit is on, counted
/// between enter game and leave game in real time and kept per player and day in the save store (the name
/// is not kept). Results are handed to the game's handler on the main thread, in the frame after the event.
/// While <see cref="AutoConfirm"/> answers dialogs, the identification answers as an adult.
/// </summary>
public sealed class DevelopmentAntiAddiction : IAntiAddictionProvider
{
    public const int AdultAge = 18;
    public const int DefaultMinorDailySeconds = 3600;
    public const string AgeKeyPrefix = "tavremond.anti_addiction.age.";
    public const string PlayedKeyPrefix = "tavremond.anti_addiction.played.";

    internal const string DialogTitle = "实名认证";

    // Play time is written to the save store this often while playing, so that a crash loses little.
    private const double SaveEverySeconds = 10;

    private readonly SaveStore? _saves;
    private readonly Func<DateTime> _today;
    private AntiAddictionConfig? _config;
    private Action<AntiAddictionResult>? _onResult;
    private Action<string>? _onException;
    private string _user = "";
    private bool _playing;
    private double _lastRealtime;
    private double _unsaved;
    private SdkRunner? _runner;

    public DevelopmentAntiAddiction(SaveStore? saves = null, Func<DateTime>? today = null)
    {
        _saves = saves;
        _today = today ?? (() => DateTime.Now.Date);
    }

    public int MinorDailySeconds { get; set; } = DefaultMinorDailySeconds;

    /// <summary>The identification dialog while it is open.</summary>
    public SdkDialog? IdentificationDialog { get; private set; }

    /// <summary>True between enter game and leave game while time is being counted or allowed.</summary>
    public bool IsPlaying => _playing;

    /// <summary>The identified player's age, or null before identification.</summary>
    public int? Age => StoredAge(_user);

    /// <summary>Seconds of play left today for the identified player; infinite when no limit applies.</summary>
    public double RemainingSeconds => LimitApplies() ? Math.Max(0, MinorDailySeconds - PlayedToday()) : double.PositiveInfinity;

    private SaveStore Saves => _saves ?? SaveStore.Default;

    public void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onException)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onException);
        _config = config;
        _onResult = onResult;
        _onException = onException;
    }

    public void StartIdentification(bool useStoreLogin, string userIdentifier)
    {
        if (_config is null)
        {
            EngineLog.Warning("The anti-addiction kit was used before Init.");
            return;
        }
        LeaveGame();
        _user = string.IsNullOrEmpty(userIdentifier) ? "guest" : userIdentifier;
        if (StoredAge(_user) is { } age)
        {
            Report(AntiAddictionCodes.LoginSuccess, SuccessMessage(age));
            return;
        }
        OpenDialog();
    }

    public void EnterGame()
    {
        if (_config is null || StoredAge(_user) is null)
        {
            Fail("EnterGame was called before the player was identified.");
            return;
        }
        if (_playing)
            return;
        if (LimitApplies() && RemainingSeconds <= 0)
        {
            Report(AntiAddictionCodes.TimeLimit, "今日游戏时间已用完");
            return;
        }
        _playing = true;
        _lastRealtime = World.Require().Clock.RealtimeSinceStartup;
        _runner = SdkRunner.Require();
        _runner.AddPerFrame(Count);
    }

    public void LeaveGame()
    {
        if (!_playing)
            return;
        _playing = false;
        _runner?.RemovePerFrame(Count);
        SavePlayed();
    }

    public void Logout()
    {
        LeaveGame();
        if (_user.Length > 0)
            Saves.DeleteKey(AgeKeyPrefix + _user);
        Report(AntiAddictionCodes.Logout, "已退出实名账号");
    }

    private void Count()
    {
        var clock = World.Require().Clock;
        double now = clock.RealtimeSinceStartup;
        double delta = Math.Max(0, now - _lastRealtime);
        _lastRealtime = now;
        if (!LimitApplies())
            return;
        _unsaved += delta;
        if (RemainingSeconds <= 0)
        {
            LeaveGame();
            // Raised here, in the frame: already on the main thread.
            Deliver(new AntiAddictionResult(AntiAddictionCodes.TimeLimit, "今日游戏时间已用完"));
            return;
        }
        if (_unsaved >= SaveEverySeconds)
            SavePlayed();
    }

    private bool LimitApplies() => _config is { UseTimeLimit: true } && StoredAge(_user) is < AdultAge;

    private double PlayedToday()
    {
        var text = Saves.GetString(PlayedKeyPrefix + _user, "");
        var day = DayText();
        double saved = 0;
        int colon = text.LastIndexOf(':');
        if (colon > 0 && text[..colon] == day)
            double.TryParse(text[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out saved);
        return saved + _unsaved;
    }

    private void SavePlayed()
    {
        if (_user.Length == 0)
            return;
        double total = PlayedToday();
        _unsaved = 0;
        Saves.SetString(PlayedKeyPrefix + _user, DayText() + ":" + total.ToString("0.###", CultureInfo.InvariantCulture));
    }

    private string DayText() => _today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private int? StoredAge(string user) =>
        user.Length > 0 && int.TryParse(Saves.GetString(AgeKeyPrefix + user, ""), NumberStyles.None, CultureInfo.InvariantCulture, out int age) ? age : null;

    private string SuccessMessage(int age) =>
        age >= AdultAge || _config is not { UseTimeLimit: true }
            ? "实名认证成功"
            : $"实名认证成功，今日剩余游戏时间 {(int)Math.Ceiling(RemainingSeconds / 60)} 分钟";

    private void OpenDialog()
    {
        if (IdentificationDialog is { IsOpen: true })
            return;
        var dialog = SdkDialog.Open(DialogTitle, 720f);
        IdentificationDialog = dialog;
        dialog.AddText("根据国家规定，游戏用户需完成实名认证");
        dialog.AddText("未满 18 周岁的用户每日游戏时间受限");
        var name = dialog.AddEntry("姓名", "请输入真实姓名");
        var age = dialog.AddEntry("年龄", "请输入年龄");
        name.MaxLength = 16;
        age.MaxLength = 3;
        age.DigitsOnly = true;
        if (AutoConfirm.Enabled)
        {
            name.Text = "开发者";
            age.Text = "30";
        }
        int answer = AntiAddictionCodes.IdentificationCancelled;
        string message = "实名认证已取消";
        string user = _user;

        dialog.AddButton("退出", dialog.Close);
        if (_config!.ShowSwitchAccount)
        {
            dialog.AddButton("切换账号", () =>
            {
                answer = AntiAddictionCodes.SwitchAccount;
                message = "切换账号";
                dialog.Close();
            });
        }
        dialog.AddButton("提交", () =>
        {
            if (name.Text.Trim().Length == 0)
            {
                dialog.Error = "请输入姓名";
                return;
            }
            if (!int.TryParse(age.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int years) || years is < 1 or > 120)
            {
                dialog.Error = "请输入有效的年龄";
                return;
            }
            Saves.SetString(AgeKeyPrefix + user, years.ToString(CultureInfo.InvariantCulture));
            answer = AntiAddictionCodes.LoginSuccess;
            message = SuccessMessage(years);
            dialog.Close();
        }, DialogButtonKind.Primary);
        dialog.Closed += () =>
        {
            if (IdentificationDialog == dialog)
                IdentificationDialog = null;
            Report(answer, message);
        };
    }

    /// <summary>Hands a result to the game in the next frame, on the main thread.</summary>
    private void Report(int code, string message)
    {
        var result = new AntiAddictionResult(code, message);
        SdkRunner.Require().Post(() => Deliver(result));
    }

    private void Deliver(AntiAddictionResult result)
    {
        try
        {
            _onResult?.Invoke(result);
        }
        catch (Exception e)
        {
            Fail(e.Message);
            EngineLog.Exception(e);
        }
    }

    private void Fail(string text)
    {
        try
        {
            _onException?.Invoke(text);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
