using Tavremond.Sdk.Store;

namespace GameChannel;

public sealed partial class ChannelManager
{
    /// <summary>Opens the store's review page of <paramref name="gameId"/>; <see cref="tapTalkFlag"/> becomes 1 once it reports success.</summary>
    public void OpenTapTalk(string gameId) =>
        StoreLogin.OpenReviewPage(gameId, succeed =>
        {
            if (succeed)
                tapTalkFlag = 1;
        });
}
