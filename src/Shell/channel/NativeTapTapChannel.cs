namespace GameChannel;

public class NativeTapTapChannel : BaseChannel
{
    public override string GetCenterUrl() => ChannelSettings.TapTapCenterUrl;

    public override string GetServerUrl() => ChannelSettings.TapTapCenterUrl;

    public override bool IsInternalChannel() => false;
}
