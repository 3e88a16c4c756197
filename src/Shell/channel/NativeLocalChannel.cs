namespace GameChannel;

public class NativeLocalChannel : BaseChannel
{
    public override string GetCenterUrl() => ChannelSettings.LocalCenterUrl;

    public override string GetServerUrl() => ChannelSettings.LocalCenterUrl;

    public override bool IsInternalChannel() => false;
}
