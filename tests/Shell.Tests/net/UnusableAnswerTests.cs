using AssetBundles;
using Tavremond.Engine.Web;

namespace Tavremond.Shell.Tests;

/// <summary>
/// Answers a request cannot use: a body that does not decode (the web stack throws) or one longer than any
/// bundle. Every user of the request must see a failure, never a success.
/// </summary>
public sealed class UnusableAnswerTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly RecordingHttpServer _server = new() { ContentEncoding = "gzip" };

    public void Dispose()
    {
        _server.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void Resource_request_takes_a_compressed_body_as_sent_and_never_decodes_it()
    {
        // The bundle system checks every byte against a signed length and digest: a "compressed" body is not
        // expanded into more than was downloaded, so it arrives as it was sent and opens as no bundle.
        var request = ResourceWebRequester.Get();
        request.Init("lua.assetbundle", _server.BaseUrl + "lua.assetbundle", true);
        request.Start();
        Assert.True(SpinWait.SpinUntil(() => { request.Update(); return request.isDone; }, TimeSpan.FromSeconds(10)));

        Assert.Null(request.error);
        Assert.NotNull(request.bytes);
        Assert.Null(request.assetbundle);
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

    [Fact]
    public void Resource_request_refuses_a_body_longer_than_any_bundle()
    {
        var limit = ResourceWebRequester.MaxDownloadBytes;
        ResourceWebRequester.MaxDownloadBytes = 1;
        _server.ContentEncoding = null;
        try
        {
            var request = ResourceWebRequester.Get();
            request.Init("lua.assetbundle", _server.BaseUrl + "lua.assetbundle", true);
            request.Start();
            Assert.True(SpinWait.SpinUntil(() => { request.Update(); return request.isDone; }, TimeSpan.FromSeconds(10)));
            Assert.Equal("The response body is larger than 1 bytes", request.error);
            Assert.Null(request.bytes);
            request.Dispose();
        }
        finally
        {
            ResourceWebRequester.MaxDownloadBytes = limit;
        }
    }
}
