using GameChannel;

// Interim until the store login lands from its own branch; removed by that merge.
public static class StoreLoginSettings
{
    public static string ClientId { get; set; } = "k3tz9qwe5rmv2hxsno";
}

public class FangchenMi
{
    public FangchenMi(string clientID, bool useTapIdentityLogin)
    {
        ChannelManager.Instance.taptapToken = clientID + (useTapIdentityLogin ? "" : "-");
        LuaManager.Instance.StartGame();
        ObjectPoolCleaner.Instance.Startup();
        UINoticeTip.Instance.DestroySelf();
    }
}
