using Tavremond.Engine.UI;
using Tavremond.Sdk.Ads;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Tests.Ads;

[Collection(SdkWorldCollection.Name)]
public sealed class DevelopmentAdNetworkTests : IDisposable
{
    private readonly SdkWorld _world = new();
    private readonly DevelopmentAdNetwork _network = new() { LoadTime = TimeSpan.FromMilliseconds(10), VideoSeconds = 3f };
    private readonly AdMediation _sdk;
    private readonly AdRecorder _events;

    public DevelopmentAdNetworkTests()
    {
        _sdk = new AdMediation(_network);
        _events = new AdRecorder(_sdk.RewardedVideo);
        _sdk.Init("app", "key", _events);
    }

    public void Dispose() => _world.Dispose();

    private AdVideoOverlay ShowVideo()
    {
        _sdk.RewardedVideo.Load("p1");
        Assert.True(_world.StepUntil(() => _sdk.RewardedVideo.IsReady("p1")));
        _sdk.RewardedVideo.Show("p1");
        return _world.Host.World.Scenes.FindComponent<AdVideoOverlay>()!;
    }

    private static Button? CloseButton(AdVideoOverlay overlay) =>
        overlay.SceneObject.GetComponentInChildren<Button>();

    [Fact]
    public void The_video_counts_down_then_rewards_and_opens_the_close_button()
    {
        var overlay = ShowVideo();
        Assert.Equal(AdVideoOverlay.Countdown(3), overlay.CountdownText);
        Assert.False(CloseButton(overlay)!.Interactable);

        _world.Host.Run(6, 0.2f);
        Assert.Equal(AdVideoOverlay.Countdown(2), overlay.CountdownText);
        Assert.InRange(overlay.Progress, 0.35f, 0.45f);
        Assert.DoesNotContain("reward p1", _events.Events);
        Assert.False(CloseButton(overlay)!.Interactable);
        // A dimmed button takes no click: the video plays on.
        _world.Click(CloseButton(overlay)!.SceneObject.GetComponent<Image>()!);
        Assert.True(overlay.IsAlive);

        _world.Host.Run(10, 0.2f);
        Assert.True(overlay.Finished);
        Assert.Equal(AdVideoOverlay.Rewarded, overlay.CountdownText);
        Assert.Equal(["init ok", "loaded p1", "reward p1", "ended p1"], _events.Events);
        Assert.True(CloseButton(overlay)!.Interactable);

        _world.Click(CloseButton(overlay)!.SceneObject.GetComponent<Image>()!);
        Assert.Equal("closed p1", _events.Events[^1]);
        Assert.False(overlay.IsAlive);
    }

    [Fact]
    public void A_video_that_goes_away_early_is_closed_without_reward()
    {
        var overlay = ShowVideo();
        _world.Host.Run(5, 0.2f);
        overlay.Dialog.Close();
        _world.Step();
        Assert.Equal(["init ok", "loaded p1", "closed p1"], _events.Events);
        Assert.False(_sdk.RewardedVideo.IsShowing);
    }

    [Fact]
    public void Without_a_person_the_video_is_watched_after_the_delay_and_the_answer_logged()
    {
        AutoConfirm.Seconds = 0.5;
        var overlay = ShowVideo();
        _world.Host.Run(3, 0.1f);
        Assert.False(overlay.Finished);
        _world.Host.Run(3, 0.1f);
        _world.Step(2);
        Assert.Equal(["init ok", "loaded p1", "reward p1", "ended p1", "closed p1"], _events.Events);
        Assert.Contains(_world.Log, l => l == AdVideoOverlay.Title + " | " + AdVideoOverlay.Headline + " " + AdVideoOverlay.Rewarded + " -> " + AdVideoOverlay.CloseText);
    }

    [Fact]
    public void Consent_dialog_takes_the_players_choice_or_agrees_by_itself()
    {
        _sdk.ShowConsentDialog();
        var dialog = _world.Host.World.Scenes.FindComponent<SdkDialog>()!;
        Assert.Equal(DevelopmentAdNetwork.ConsentTitle, dialog.Title);
        var buttons = new List<Button>();
        dialog.SceneObject.GetComponentsInChildren(buttons);
        var decline = buttons.First(b => b.SceneObject.GetComponentInChildren<Label>()!.Text == DevelopmentAdNetwork.ConsentDecline);
        _world.Click(decline.SceneObject.GetComponent<Image>()!);
        Assert.Equal(ConsentLevel.Declined, _sdk.ConsentLevel);
        Assert.False(dialog.IsOpen);

        AutoConfirm.Seconds = 0;
        _sdk.ShowConsentDialog();
        _world.Step(2);
        Assert.Equal(ConsentLevel.Accepted, _sdk.ConsentLevel);
        Assert.Contains(_world.Log, l => l.StartsWith(DevelopmentAdNetwork.ConsentTitle + " | ", StringComparison.Ordinal) && l.EndsWith(" -> " + DevelopmentAdNetwork.ConsentAccept, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("DE", UserLocation.EU)]
    [InlineData("fr", UserLocation.EU)]
    [InlineData("NO", UserLocation.EU)]
    [InlineData("CN", UserLocation.OutsideEU)]
    [InlineData("US", UserLocation.OutsideEU)]
    [InlineData("", UserLocation.Unknown)]
    [InlineData("001", UserLocation.Unknown)]
    [InlineData(null, UserLocation.Unknown)]
    public void Location_follows_the_region(string? region, int expected) =>
        Assert.Equal(expected, DevelopmentAdNetwork.LocationOf(region));
}
