using Tavremond.Engine;
using Tavremond.Engine.Web;

namespace Tavremond.Shell.Tests;

public sealed class SimpleHttpTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly RecordingHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _shell.Dispose();
    }

    private void RunUntil(Func<bool> condition) => Assert.True(_shell.StepUntil(condition, TimeSpan.FromSeconds(15)));

    public static TheoryData<string, string[]?, string> UrlCases => new()
    {
        { "api", new[] { "a", "1", "b", "2" }, "/api?a=1&b=2&" },
        { "api?", new[] { "c", "3" }, "/api?c=3&" },
        { "api?x=1", new[] { "c", "3" }, "/api?x=1?c=3&" },
        { "api", null, "/api" },
        { "api", Array.Empty<string>(), "/api?" },
        { "api", new[] { "q", "a&b" }, "/api?q=a&b&" },
    };

    [Theory]
    [MemberData(nameof(UrlCases))]
    public void Get_appends_parameters_as_they_are(string path, string[]? pairs, string expectedTarget)
    {
        Dictionary<string, string>? map = null;
        if (pairs is not null)
        {
            map = new Dictionary<string, string>();
            for (int i = 0; i < pairs.Length; i += 2)
                map[pairs[i]] = pairs[i + 1];
        }
        WebRequest? seen = null;
        SimpleHttp.HttpGet(_server.BaseUrl + path, map, r => seen = r);
        RunUntil(() => seen is not null);
        Assert.Equal(expectedTarget, _server.Seen.Single().Target);
    }

    [Fact]
    public void Space_in_a_value_travels_without_form_encoding()
    {
        WebRequest? seen = null;
        SimpleHttp.HttpGet(_server.BaseUrl + "s", new() { ["name"] = "a b" }, r => seen = r);
        RunUntil(() => seen is not null);
        // The transport escapes the space itself; the shell adds no form encoding ("+") of its own.
        Assert.Equal("/s?name=a%20b&", _server.Seen.Single().Target);
    }

    [Fact]
    public void Requests_run_strictly_one_after_another()
    {
        var order = new List<string>();
        SimpleHttp.HttpGet(_server.BaseUrl + "first", null, r =>
        {
            // The second request must not have reached the server before this callback returns.
            order.Add($"first:{_server.Seen.Count}:{r.ResponseCode}:{r.Text}");
        });
        SimpleHttp.HttpPost(_server.BaseUrl + "second", new() { ["k"] = "v w" }, r => order.Add($"second:{_server.Seen.Count}"));
        RunUntil(() => order.Count == 2);

        Assert.Equal(["first:1:200:ok", "second:2"], order);
        var post = _server.Seen.Last();
        Assert.Equal(("POST", "k=v+w"), (post.Method, post.Body));
    }

    [Fact]
    public void Failing_callback_is_reported_and_the_queue_goes_on_then_the_singleton_leaves()
    {
        bool secondCalled = false;
        SimpleHttp.HttpGet(_server.BaseUrl + "a", null, _ => throw new InvalidOperationException("bad callback"));
        var first = SimpleHttp.Instance;
        SimpleHttp.HttpGet(_server.BaseUrl + "b", null, _ => secondCalled = true);
        RunUntil(() => secondCalled);

        var report = Assert.Single(Logger.PendingErrors());
        Assert.Contains("\n http complete callback got exception bad callback\n", report);
        Assert.False(EngineObject.IsLive(first));
        Assert.NotSame(first, SimpleHttp.Instance);
    }

    [Fact]
    public void Post_like_is_sent_but_never_answered()
    {
        bool called = false;
        SimpleHttp.HttpPostLike(_server.BaseUrl + "fire", null, _ => called = true);
        RunUntil(() => !_server.Seen.IsEmpty);
        _shell.Host.Run(5, 0.02f);
        Assert.False(called);
        Assert.Equal(("/fire", "POST", ""), _server.Seen.Single());
    }

    [Fact]
    public void Record_of_unknown_type_is_dropped_without_stalling_the_queue()
    {
        bool called = false;
        var http = SimpleHttp.Instance;
        http.StartHttp(new HttpInfo { url = _server.BaseUrl + "blocker", type = HTTP_TYPE.GET, callbackDel = _ => { } });
        http.StartHttp(new HttpInfo { url = _server.BaseUrl + "odd", type = (HTTP_TYPE)7 });
        http.StartHttp(new HttpInfo { url = _server.BaseUrl + "after", type = HTTP_TYPE.GET, callbackDel = _ => called = true });
        RunUntil(() => called);
        Assert.Equal(["/blocker", "/after"], _server.Seen.Select(s => s.Target));
    }
}
