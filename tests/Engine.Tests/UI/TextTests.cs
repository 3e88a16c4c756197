using System.Numerics;
using Tavremond.Engine.Text;
using Tavremond.Engine.UI;
using Tavremond.Formats;

namespace Tavremond.Engine.Tests.UI;

[Collection(DefaultFontCollection.Name)]
public sealed class TextTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    // The Chinese texts the shell shows or logs.
    public static TheoryData<string> ShellTexts => new()
    {
        "网络错误", "检测更新失败，请确认网络已经连接！", "重试", "请稍后...", "游戏下载", "版本大更新，请前往TapTap下载最新的游戏版本！",
        "确定", "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？", "下载完毕", "游戏下载完毕，确认安装？", "安装",
        "下载失败", "游戏下载失败！", "更新提示", "本次更新需要消耗{0}流量！", "游戏更新失败，请确认网络已经连接！",
        "准备加载广告 参数：", "观看广告成功 ：", "观看广告失败 ：", "初始化成功", "初始化失败：", "连接完毕", "连接失败",
    };

    [Theory]
    [MemberData(nameof(ShellTexts))]
    public void Every_character_of_the_shells_texts_has_a_glyph(string text)
    {
        var missing = text.EnumerateRunes().Where(r => !Font.Default.CanDraw(r.Value)).Select(r => r.ToString()).ToList();
        Assert.True(missing.Count == 0, $"No font draws {string.Join(" ", missing)}: " + FontLocator.MissingChineseMessage);

        var label = _ui.Element("Label", Vector2.Zero, new Vector2(1000, 60)).SceneObject.AddComponent<Label>();
        label.Text = text;
        _ui.Host.Step();
        Assert.Equal(0, label.MissingGlyphCount);
        Assert.True(_ui.DrawList.Draws(label));
    }

    [Fact]
    public void Glyphs_are_rasterised_once_not_per_frame()
    {
        var font = Font.Default;
        var label = _ui.Element("Label", Vector2.Zero, new Vector2(600, 60)).SceneObject.AddComponent<Label>();
        label.FontSize = 31;
        label.Text = "缓存 cache 缓存";
        _ui.Host.Step();
        int after = font.RasterisedGlyphCount;
        label.Text = "cache 缓存";
        _ui.Host.Run(5, 1f / 60f);
        Assert.Equal(after, font.RasterisedGlyphCount);
        label.FontSize = 33;
        _ui.Host.Step();
        Assert.True(font.RasterisedGlyphCount > after);
    }

    [Fact]
    public void Long_text_wraps_inside_its_width_and_alignment_moves_it()
    {
        var rect = _ui.Element("Label", Vector2.Zero, new Vector2(300, 300));
        var label = rect.SceneObject.AddComponent<Label>();
        label.FontSize = 24;
        label.Text = "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？";
        label.Alignment = TextAlignment.UpperLeft;
        _ui.Host.Step();
        var left = _ui.DrawList.BoundsOf(label)!.Value;
        Assert.True(label.PreferredSize.Y >= 2 * 24, "The text did not wrap.");
        Assert.True(left.Width <= 300.5f);
        Assert.InRange(left.X, 490, 495);
        Assert.InRange(left.Y, 210, 220);

        label.Wrap = false;
        label.Alignment = TextAlignment.MiddleCenter;
        _ui.Host.Step();
        var centred = _ui.DrawList.BoundsOf(label)!.Value;
        Assert.True(centred.Width > 300);
        Assert.InRange(centred.Center.X, 635, 645);
        Assert.InRange(centred.Center.Y, 350, 370);
    }

    [Fact]
    public void A_face_copied_out_of_a_collection_reads_as_a_stand_alone_font()
    {
        const string collection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        if (!File.Exists(collection))
            return;
        var bytes = File.ReadAllBytes(collection);
        Assert.True(TrueTypeFile.IsCollection(bytes));
        var face = new FontFace(TrueTypeFile.ExtractFace(bytes, 0), "face0");
        Assert.True(face.HasGlyph('中'));
        Assert.True(face.HasGlyph('A'));
        Assert.False(face.HasGlyph(0x1F600));
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeFile.ExtractFace(bytes, TrueTypeFile.FaceCount(bytes)));
    }

    [Fact]
    public void Without_fonts_text_draws_nothing_and_the_log_says_what_to_install()
    {
        var errors = new List<string>();
        void Listen(string m, string s, Diagnostics.LogKind k) { if (k == Diagnostics.LogKind.Error) errors.Add(m); }
        Diagnostics.EngineLog.MessageLogged += Listen;
        var previous = Font.Default;
        try
        {
            Font.Default = new Font([], "None");
            var label = _ui.Element("Label", Vector2.Zero, new Vector2(600, 60)).SceneObject.AddComponent<Label>();
            label.Text = "网络错误";
            _ui.Host.Step();
            Assert.False(_ui.DrawList.Draws(label));
            Assert.Equal(4, label.MissingGlyphCount);

            var font = FontLocator.Load(["/nonexistent/font.ttf"]);
            Assert.Empty(font.Faces);
            Assert.Contains(errors, e => e.Contains("fonts-wqy-microhei", StringComparison.Ordinal));
        }
        finally
        {
            Font.Default = previous;
            Diagnostics.EngineLog.MessageLogged -= Listen;
        }
    }
}
