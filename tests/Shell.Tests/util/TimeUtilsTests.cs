namespace Tavremond.Shell.Tests.Util;

public class TimeUtilsTests
{
    [Fact]
    public void getMillisecond_reads_unix_epoch_milliseconds_with_a_fraction()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        double first = TimeUtils.getMillisecond();
        double second = TimeUtils.getMillisecond();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(first, before, after + 1);
        Assert.True(second >= first);
    }
}
