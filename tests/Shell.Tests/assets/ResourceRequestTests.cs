using AssetBundles;

namespace Tavremond.Shell.Tests;

public sealed class ResourceRequestTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Pool_reuses_disposed_requests_with_their_sequence()
    {
        // Start from an empty pool: earlier tests may have left requests in it.
        var held = Enumerable.Range(0, ResourceWebRequester.PooledCount).Select(_ => ResourceWebRequester.Get()).ToList();
        var first = ResourceWebRequester.Get();
        first.Init("x", "y", true);
        first.Dispose();
        var again = ResourceWebRequester.Get();
        Assert.Same(first, again);
        var other = ResourceWebRequester.Get();
        Assert.NotSame(first, other);
        Assert.Equal(again.Sequence + 1, other.Sequence);
        again.Dispose();
        other.Dispose();
        held.ForEach(r => r.Dispose());
    }

    [Fact]
    public void Missing_file_finishes_with_an_error_and_two_log_lines_once()
    {
        var request = ResourceWebRequester.Get();
        var url = Path.Combine(_shell.Root, "missing.bin");
        request.Init("missing", url, true);
        Assert.Equal(0f, request.progress);
        Assert.Null(request.error);
        request.Start();
        Assert.True(SpinWait.SpinUntil(() => { request.Update(); return request.isDone; }, TimeSpan.FromSeconds(10)));
        for (int i = 0; i < 3; i++)
            request.Update();

        Assert.Equal(1f, request.progress);
        Assert.Contains("file not found", request.error);
        Assert.Null(request.assetbundle);
        var errors = Logger.PendingErrors();
        Assert.Equal(2, errors.Length);
        Assert.EndsWith("\n " + url + " ", errors[1]);
        request.Dispose();
    }

    [Fact]
    public void Successful_request_has_no_error_and_offers_bytes_and_text()
    {
        var file = Path.Combine(_shell.Root, "ok.txt");
        File.WriteAllText(file, "版本 1.0.0");
        var request = ResourceWebRequester.Get();
        request.Init("ok", "file://" + file, true);
        request.Start();
        Assert.True(SpinWait.SpinUntil(() => { request.Update(); return request.isDone; }, TimeSpan.FromSeconds(10)));
        Assert.Null(request.error);
        Assert.Equal("版本 1.0.0", request.text);
        Assert.Empty(Logger.PendingErrors());
        request.Dispose();
    }
}
