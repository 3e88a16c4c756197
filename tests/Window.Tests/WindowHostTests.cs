using Tavremond.Engine;

namespace Tavremond.Window.Tests;

public sealed class WindowOptionsTests
{
    [Fact]
    public void Headless_runs_the_given_number_of_frames()
    {
        int frames = 0;
        int code = WindowHost.Run(new WindowOptions { Headless = true, Frames = 5 }, (host, presentation) =>
        {
            new SceneObject("Counter").AddComponent<FrameCounter>().OnEachFrame = () => frames++;
            Assert.IsType<HeadlessHost>(host);
        });
        Assert.Equal(0, code);
        Assert.Equal(5, frames);
    }

    internal sealed class FrameCounter : Behaviour
    {
        public Action? OnEachFrame;

        protected override void OnFrame() => OnEachFrame?.Invoke();
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests
{
    private readonly LaunchScreenFixture f;

    public WindowHostTests(LaunchScreenFixture fixture)
    {
        f = fixture;
        f.MakeCurrent();
    }

    [WindowFact]
    public void The_window_reports_its_size_and_the_frames_it_ran()
    {
        int before = f.Host!.FramesRun;
        f.Frames(3);
        Assert.Equal(before + 3, f.Host.FramesRun);
        Assert.Equal((1280, 720), (Tavremond.Engine.Rendering.Display.Width, Tavremond.Engine.Rendering.Display.Height));
        Assert.True(f.Host.IsOpen);
        Assert.InRange(f.Host.LastBatchCount, 1, f.Host.Presentation.DrawList.Count);
    }
}

[Collection(WindowCollection.Name)]
public sealed class LetterboxWindowTests
{
    private readonly LaunchScreenFixture f;

    public LetterboxWindowTests(LaunchScreenFixture fixture)
    {
        f = fixture;
        f.MakeCurrent();
    }

    [WindowFact]
    public void A_taller_window_letterboxes_the_launch_screen_and_clicks_still_land()
    {
        try
        {
            f.Host!.SetSize(1000, 800);
            f.WaitForSurface(1000, 800);
            UINoticeTip.Instance.ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试", null);
            f.Frames(2);
            var shot = f.Capture("launch-letterboxed");

            // 1000 x 562.5 picture centred in 1000 x 800: black bars of about 119 px above and below.
            Assert.Equal((1000, 800), (shot.Width, shot.Height));
            var background = f.BoundsOf(f.Find<Tavremond.Engine.UI.Image>(f.Launch!, "Background"));
            Assert.InRange(background.Y, 118, 120);
            Assert.InRange(background.Height, 562, 563.5f);
            Assert.True(shot.At(500, 40).R < 0.02f && shot.At(500, 760).R < 0.02f, "The bars are not black.");

            var button = f.Find<Tavremond.Engine.UI.Image>(f.Dialog!, "ContentRoot/ButtonTwo/Button");
            f.MovePointer(f.BoundsOf(button).Center);
            f.Press(true);
            f.Press(false);
            f.Frames(1);
            Assert.Equal(0, UINoticeTip.LastClickIndex);
            Assert.False(UINoticeTip.Instance.IsShowing);
        }
        finally
        {
            f.Host!.SetSize(1280, 720);
            f.WaitForSurface(1280, 720);
        }
    }
}
