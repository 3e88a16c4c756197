namespace GameChannel;

/// <summary>The distribution variants a package can be built for; the member's name is the channel's name.</summary>
public enum ChannelType
{
    NativeLocal = 0,
    NativeTapTap = 100,
}
