using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Ads;

namespace Tavremond.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class AdOverlayWindowTests
{
    private readonly LaunchScreenFixture f;

    public AdOverlayWindowTests(LaunchScreenFixture fixture)
    {
        f = fixture;
        f.MakeCurrent();
    }

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static bool IsGold(Color c) => c.R > 0.7f && c.G > 0.5f && c.B < 0.6f && c.R > c.B + 0.25f;

    [WindowFact]
    public void The_video_overlay_plays_above_the_launch_screen_and_offers_close_at_its_end()
    {
        UINoticeTip.Instance.HideTip();
        var network = new DevelopmentAdNetwork { LoadTime = TimeSpan.FromMilliseconds(10), VideoSeconds = 1.5f };
        var sdk = new AdMediation(network);
        var events = new List<string>();
        sdk.RewardedVideo.OnAdRewarded += (_, _) => events.Add("reward");
        sdk.RewardedVideo.OnAdClosed += (_, _) => events.Add("closed");
        sdk.Init("app", "key", new NoListener());
        sdk.RewardedVideo.Load("reward_1");
        for (int i = 0; i < 200 && !sdk.RewardedVideo.IsReady("reward_1"); i++)
            f.Frames(1);
        sdk.RewardedVideo.Show("reward_1");
        var overlay = f.Host!.World.Scenes.FindComponent<AdVideoOverlay>()!;
        f.Frames(20);
        var playing = f.Capture("ad-video");

        var list = f.Host.Presentation.DrawList;
        var background = f.Find<Image>(f.Launch!, "Background");
        var panel = f.Find<Image>(overlay.SceneObject, "Panel");
        Assert.True(list.IndexOf(panel) > list.LastIndexOf(background));
        // The texts of the dialog; the close button's label is the button's own business.
        var labels = All<Label>(overlay.SceneObject)
            .Where(l => l.Color.A > 0 && l.Text.Length > 0 && l.Transform.Parent?.SceneObject.GetComponent<Button>() is null).ToList();
        Assert.Equal(["激励视频", AdVideoOverlay.Headline, AdVideoOverlay.Tagline], labels.Take(3).Select(l => l.Text));
        foreach (var label in labels)
        {
            Assert.Equal(0, label.MissingGlyphCount);
            Assert.True(playing.Count(f.BoundsOf(label), c => IsGold(c) || Luma(c) > 0.6f) > 40, $"'{label.Text}' did not draw.");
        }
        var fill = f.BoundsOf(f.Find<Image>(overlay.SceneObject, "Panel/Line0/Screen/Track/Fill"));
        var track = f.BoundsOf(f.Find<Image>(overlay.SceneObject, "Panel/Line0/Screen/Track"));
        Assert.InRange(fill.Width, track.Width * 0.05f, track.Width * 0.95f);
        Assert.True(IsGold(playing.At(fill.X + fill.Width / 2, fill.Center.Y)), "The progress bar is not gold.");
        Assert.Empty(events);
        // The close button waits, dimmed, in the row under the countdown: no empty band while the video plays.
        Assert.False(overlay.SceneObject.GetComponentInChildren<Button>()!.Interactable);

        for (int i = 0; i < 400 && !overlay.Finished; i++)
            f.Frames(1);
        f.Frames(2);
        var finished = f.Capture("ad-video-finished");
        var close = overlay.SceneObject.GetComponentInChildren<Button>()!;
        var closeBounds = f.BoundsOf(close.SceneObject.GetComponent<Image>()!);
        Assert.True(finished.Count(closeBounds, IsGold) > 500, "The close button is not drawn.");
        Assert.Equal(["reward"], events);

        f.MovePointer(closeBounds.Center);
        f.Press(true);
        f.Press(false);
        f.Frames(2);
        Assert.Equal(["reward", "closed"], events);
        Assert.False(overlay.IsAlive);
        f.MovePointer(new System.Numerics.Vector2(5, 5));
    }

    [WindowFact]
    public void The_consent_dialog_lies_above_the_launch_screen()
    {
        UINoticeTip.Instance.HideTip();
        var sdk = new AdMediation(new DevelopmentAdNetwork());
        sdk.ShowConsentDialog();
        var dialog = f.Host!.World.Scenes.FindComponent<Tavremond.Sdk.Dialogs.SdkDialog>()!;
        f.Frames(2);
        var shot = f.Capture("ad-consent");
        foreach (var label in All<Label>(dialog.SceneObject).Where(l => l.Text.Length > 0))
        {
            Assert.Equal(0, label.MissingGlyphCount);
            Assert.True(shot.Count(f.BoundsOf(label), c => IsGold(c) || Luma(c) > 0.6f) > 40, $"'{label.Text}' did not draw.");
        }
        dialog.Close();
        f.Frames(1);
        Assert.Equal(ConsentLevel.Unknown, sdk.ConsentLevel);
    }

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }

    private sealed class NoListener : IAdInitListener
    {
        public void initSuccess()
        {
        }

        public void initFail(string message) => Assert.Fail(message);
    }
}
