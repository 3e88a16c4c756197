using GameChannel;

namespace Tavremond.Shell.Tests.core;

public sealed class GameLaunchTests
{
    [Theory]
    [InlineData("NativeTapTap", ChannelType.NativeTapTap)]
    [InlineData("nativetaptap", ChannelType.NativeTapTap)]
    [InlineData("NATIVELOCAL", ChannelType.NativeLocal)]
    [InlineData("NativeTapTap\n", ChannelType.NativeTapTap)]
    [InlineData("100", ChannelType.NativeTapTap)]
    [InlineData("0", ChannelType.NativeLocal)]
    public void The_channel_file_names_a_channel_type_in_any_case_or_by_value(string text, ChannelType expected)
    {
        Assert.True(GameLaunch.TryParseChannel(text, out var channel));
        Assert.Equal(expected, channel);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("Steam")]
    [InlineData("")]
    [InlineData("NativeTapTap,NativeLocal")]
    public void Texts_that_name_no_channel_type_are_refused(string text) => Assert.False(GameLaunch.TryParseChannel(text, out _));
}
