/*
 * Holds a store login open and checks that the launch screen stays up behind it. A fake store
 * reports no saved account, which sends the online start to its login, and that login stays
 * pending until the test completes it. The test steps the rig's frames through three stages: login
 * asked, login left open, login answered.
 */
using Tavremond.Engine;
using Tavremond.Sdk.Store;

namespace Tavremond.Shell.Tests.update;

/// <summary>The launch screen under the store login of an online start: the login's dialog must not stand on an
/// empty window while the player types.</summary>
public sealed class LaunchScreenUnderLoginTests
{
    /// <summary>A store without a saved account, whose login dialog the player has not answered yet.</summary>
    private sealed class TypingPlayer : IStoreLoginProvider
    {
        public TaskCompletionSource<AccessToken> Answer { get; } = new();

        public bool Asked { get; private set; }

        public void Init(string clientId)
        {
        }

        /// <summary>
        /// A faulted task with NotLoggedIn, not a null token, is what leads the start on to Login.
        /// </summary>
        public Task<AccessToken> GetAccessToken() =>
            Task.FromException<AccessToken>(new StoreLoginException(StoreLoginError.NotLoggedIn, "No store account is logged in on this device."));

        public Task<AccessToken> Login()
        {
            Asked = true;
            return Answer.Task;
        }

        public Task<StoreProfile> GetProfile() => Task.FromResult(new StoreProfile(UpdateRig.OpenId, "player"));

        public void Logout()
        {
        }

        public void OpenReviewPage(string gameId, Action<bool> completed) => completed(false);
    }

    [Fact]
    public async Task The_launch_screen_stays_until_the_game_has_started_behind_the_login()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 1);
        rig.Sign();
        rig.Boot();
        var player = new TypingPlayer();
        // Must follow Boot, which installs a scripted store that is already logged in.
        StoreLogin.Provider = player;

        rig.RunCheck(until: () => player.Asked || LuaManager.Instance.HasGameStart);
        Assert.True(player.Asked, $"the start went without the store login (online state '{GameChannel.ChannelManager.Instance.onlineState}')");
        // The condition is never true, so this steps frames for the full 1.5 seconds.
        rig.Shell.StepUntil(() => false, TimeSpan.FromSeconds(1.5));
        Assert.True(EngineObject.IsLive(rig.Updater), "the launch screen went while the login was still open");
        Assert.False(LuaManager.Instance.HasGameStart);

        player.Answer.SetResult(new AccessToken(UpdateRig.OpenId, "token", DateTimeOffset.UtcNow.AddDays(1)));
        rig.Steps(() => LuaManager.Instance.HasGameStart, timeout: TimeSpan.FromSeconds(10));
        // Checked right after the step in which the game started, so a screen dropped together
        // with the start fails here; the next wait then requires that it does go.
        Assert.True(EngineObject.IsLive(rig.Updater), "the launch screen went with the game's first frame");
        rig.Steps(() => !EngineObject.IsLive(rig.Updater), timeout: TimeSpan.FromSeconds(10));
    }
}
