using AssetBundles;
using Tavremond.Engine.Web;

namespace Tavremond.Shell.Tests;

/// <summary>An answer whose body cannot be decoded makes the web stack throw; every user must see a failure.</summary>
public sealed class UndecodableAnswerTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly RecordingHttpServer _server = new() { ContentEncoding = "gzip" };

    public void Dispose()
    {
        _server.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void Resource_request_finishes_with_an_error_and_no_body()
    {
        var request = ResourceWebRequester.Get();
        request.Init("lua.assetbundle", _server.BaseUrl + "lua.assetbundle", true);
        request.Start();
        Assert.True(SpinWait.SpinUntil(() => { request.Update(); return request.isDone; }, TimeSpan.FromSeconds(10)));

        Assert.StartsWith("Request failed: ", request.error);
        Assert.Null(request.bytes);
        Assert.Null(request.assetbundle);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("\n Request failed: ", StringComparison.Ordinal));
        request.Dispose();
    }

    [Fact]
    public void Queued_http_callback_receives_a_failed_request()
    {
        bool? succeeded = null;
        string? error = null;
        SimpleHttp.HttpGet(_server.BaseUrl + "api", null, r => (succeeded, error) = (r.Succeeded, r.Error));
        Assert.True(_shell.StepUntil(() => succeeded is not null, TimeSpan.FromSeconds(10)));
        Assert.False(succeeded);
        Assert.StartsWith("Request failed: ", error);
    }

    [Fact]
    public void Copy_from_a_url_reports_false_and_keeps_the_old_file()
    {
        var target = Path.Combine(_shell.PersistentPath, "copy.bin");
        File.WriteAllText(target, "old");
        Assert.False(GameUtility.SafeCopyFileMobile(_server.BaseUrl + "copy.bin", target));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("\n SafeCopyFileMobile failed! fromUrl = ", StringComparison.Ordinal));
    }
}
