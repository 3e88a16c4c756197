using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class LaunchScreenWindowTests
{
    private readonly LaunchScreenFixture f;

    public LaunchScreenWindowTests(LaunchScreenFixture fixture)
    {
        f = fixture;
        f.MakeCurrent();
    }

    // Centre of the moon in the launch background, in window pixels at the 1280 x 720 design size.
    private const float MoonX = 1000, MoonY = 160;

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static bool IsGold(Color c) => c.R > 0.7f && c.G > 0.5f && c.B < 0.6f && c.R > c.B + 0.25f;

    [WindowFact]
    public void Launch_screen_shows_title_status_line_and_progress_at_its_value()
    {
        UINoticeTip.Instance.HideTip();
        var slider = f.Find<Slider>(f.Launch!, "ContentRoot/SliderBar");
        var desc = f.Find<Label>(f.Launch!, "ContentRoot/LoadingDesc");
        slider.Value = 0.6f;
        desc.Text = "请稍后...";
        f.Frames(2);
        var shot = f.Capture("launch");

        var track = f.BoundsOf(f.Find<Image>(f.Launch!, "ContentRoot/SliderBar"));
        var fill = f.BoundsOf(f.Find<Image>(f.Launch!, "ContentRoot/SliderBar/FillArea/Fill"));
        float innerWidth = track.Width - 8;
        Assert.InRange(fill.Width, innerWidth * 0.6f - 2, innerWidth * 0.6f + 2);
        Assert.True(IsGold(shot.At(fill.X + fill.Width * 0.5f, fill.Center.Y)), "The filled part of the bar is not gold.");
        Assert.True(Luma(shot.At(track.X + track.Width * 0.85f, track.Center.Y)) < 0.2f, "The unfilled part of the bar is not dark.");

        var title = f.BoundsOf(f.Find<Label>(f.Launch!, "Title"));
        Assert.True(shot.Count(title, IsGold) > 2000, "The title 'Tavremond' did not draw.");
        Assert.True(shot.Count(f.BoundsOf(desc), c => Luma(c) > 0.7f) > 80, "The status line did not draw.");
        Assert.Equal(0, desc.MissingGlyphCount);
        Assert.True(Luma(shot.At(MoonX, MoonY)) > 0.85f, "The background's moon is missing.");
    }

    public static TheoryData<int> Kinds => new() { 1, 2, 3 };

    [WindowTheory]
    [MemberData(nameof(Kinds))]
    public void Prompt_lies_above_the_launch_screen_with_its_chinese_texts_drawn(int kind)
    {
        Show(kind);
        f.Frames(2);
        var shot = f.Capture($"prompt-{kind}");
        var list = f.Host!.Presentation.DrawList;

        var background = f.Find<Image>(f.Launch!, "Background");
        var fill = f.Find<Image>(f.Launch!, "ContentRoot/SliderBar/FillArea/Fill");
        var mask = f.Find<Image>(f.Dialog!, "Mask");
        var panel = f.Find<Image>(f.Dialog!, "BgRoot/BgParent/Panel");
        Assert.True(list.IndexOf(mask) > list.LastIndexOf(background));
        Assert.True(list.IndexOf(mask) > list.LastIndexOf(fill));
        Assert.True(list.IndexOf(panel) > list.IndexOf(mask));

        // The panel covers the launch screen where it lies, and the mask dims the rest.
        var p = f.BoundsOf(panel);
        var inside = shot.At(p.X + 28, p.Center.Y + 60);
        Assert.InRange(inside.R, 0.03f, 0.16f);
        Assert.InRange(inside.B, 0.17f, 0.32f);
        Assert.True(Luma(shot.At(MoonX, MoonY)) < 0.3f, "The launch screen is not dimmed under the prompt.");

        var labels = new List<Label> { f.Find<Label>(f.Dialog!, "BgRoot/BgParent/WinTitle"), f.Find<Label>(f.Dialog!, "ContentRoot/NoticeInfo") };
        foreach (var (holder, _) in ButtonsOf(kind))
            labels.Add(f.Find<Label>(f.Dialog!, $"ContentRoot/{holder}/Button/text"));
        foreach (var label in labels)
        {
            Assert.Equal(0, label.MissingGlyphCount);
            var bounds = f.BoundsOf(label);
            Assert.True(shot.Count(bounds, c => IsGold(c) || Luma(c) > 0.75f) > 60, $"'{label.Text}' did not draw.");
        }
    }

    public static TheoryData<int, int> Clicks => new() { { 1, 0 }, { 2, 0 }, { 2, 1 }, { 3, 0 }, { 3, 1 }, { 3, 2 } };

    [WindowTheory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_a_button_centre_records_its_index(int kind, int index)
    {
        var calls = new List<int>();
        Show(kind, calls);
        f.Frames(2);
        var (holder, _) = ButtonsOf(kind)[index];
        var image = f.Find<Image>(f.Dialog!, $"ContentRoot/{holder}/Button");
        var centre = f.BoundsOf(image).Center;

        f.MovePointer(centre);
        f.Press(true);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        f.Press(false);
        f.Frames(1);

        Assert.Equal(index, UINoticeTip.LastClickIndex);
        Assert.Equal([index], calls);
        Assert.False(UINoticeTip.Instance.IsShowing);
        Assert.False(f.Dialog!.ActiveSelf);
        f.MovePointer(new System.Numerics.Vector2(5, 5));
    }

    private static (string Holder, int Index)[] ButtonsOf(int kind) => kind switch
    {
        1 => [("ButtonTwo", 0)],
        2 => [("ButtonOne", 0), ("ButtonThree", 1)],
        _ => [("ButtonOne", 0), ("ButtonTwo", 1), ("ButtonThree", 2)],
    };

    private static void Show(int kind, List<int>? calls = null)
    {
        var tip = UINoticeTip.Instance;
        Action Record(int i) => () => calls?.Add(i);
        switch (kind)
        {
            case 1:
                tip.ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试", Record(0));
                break;
            case 2:
                tip.ShowTwoButtonTip("游戏下载", "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？", "确定", "重试", Record(0), Record(1));
                break;
            default:
                tip.ShowThreeButtonTip("下载失败", "游戏下载失败！", "重试", "安装", "确定", Record(0), Record(1), Record(2));
                break;
        }
    }
}
