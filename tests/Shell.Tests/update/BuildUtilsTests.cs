namespace Tavremond.Shell.Tests;

public sealed class BuildUtilsTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("1.0.9", "1.1.0", true)]
    [InlineData("1.2.0", "1.1.9", false)]
    [InlineData("1.0.0", "1.0.0.5", false)]
    [InlineData("1.0", "2.0.0", false)]
    [InlineData("1.0.0", "1.0.1\n", true)]
    [InlineData(" 1.0.0\r\n", "\t1.0.1 ", true)]
    [InlineData("1.02.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.02.3", false)]
    [InlineData("1.-1.0", "1.0.0", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData(null, "1.0.0", false)]
    public void Compares_the_first_three_parts(string? source, string? target, bool newer)
    {
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Empty(Logger.PendingErrors());
    }

    [Theory]
    [InlineData("1.0.0", "1.0.99999999999")]
    [InlineData("1.x.0", "1.0.1")]
    [InlineData("1..0", "1.0.1")]
    public void Unparsable_parts_are_logged_and_never_newer(string source, string target)
    {
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        var entry = Assert.Single(Logger.PendingErrors());
        Assert.Contains($"\n parse version error. clientversion: {source} serverversion: {target}\n ", entry);
    }
}
