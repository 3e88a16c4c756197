using Tavremond.PackageLayout;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Tavremond.DevServer.Tests;

public sealed class UpdateServerTests
{
    private static readonly string Check = DevServerPaths.UpdateCheck + "?" + UpdateCheckAddress.Query("device-1");

    private static async Task<JsonElement> CheckAsync(HttpClient client, string? host = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Check);
        if (host is not null)
            request.Headers.Host = host;
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task The_update_check_announces_the_served_folders_versions_in_the_clients_order()
    {
        await using var server = await ServerFixture.StartAsync();
        var reply = await CheckAsync(server.Client);

        Assert.Equal(["online_state", "app_version", "res_version", "res", "close_title", "close_content"],
            reply.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1", reply.GetProperty("online_state").GetString());
        Assert.Equal("1.0.0", reply.GetProperty("app_version").GetString());
        Assert.Equal("1.0.1", reply.GetProperty("res_version").GetString());
        Assert.Equal($"{server.Host.BaseAddress}AssetBundles/", reply.GetProperty("res").GetString());

        // A repacked folder is announced at once.
        File.WriteAllText(Path.Combine(server.Resources, "res_version.bytes"), "1.0.2");
        Assert.Equal("1.0.2", (await CheckAsync(server.Client)).GetProperty("res_version").GetString());
    }

    [Fact]
    public async Task Options_and_the_admin_endpoint_override_the_reply()
    {
        await using var server = await ServerFixture.StartAsync(o => o with
        {
            AppVersion = "2.0.0", OnlineState = "0", CloseTitle = "停服维护", CloseContent = "稍后再来",
        });
        var reply = await CheckAsync(server.Client);
        Assert.Equal(("0", "2.0.0", "1.0.1", "停服维护", "稍后再来"), (reply.GetProperty("online_state").GetString(),
            reply.GetProperty("app_version").GetString(), reply.GetProperty("res_version").GetString(),
            reply.GetProperty("close_title").GetString(), reply.GetProperty("close_content").GetString()));

        using (var set = await server.Client.PostAsync("admin/update-check?online_state=1&app_version=&res_version=3.1.4", null))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        reply = await CheckAsync(server.Client);
        Assert.Equal(("1", "1.0.0", "3.1.4"), (reply.GetProperty("online_state").GetString(),
            reply.GetProperty("app_version").GetString(), reply.GetProperty("res_version").GetString()));
    }

    [Fact]
    public async Task Without_a_resource_folder_the_reply_names_no_versions()
    {
        await using var server = await ServerFixture.StartAsync(o => o with { ResourcesFolder = null });
        var reply = await CheckAsync(server.Client);
        Assert.False(reply.TryGetProperty("app_version", out _));
        Assert.False(reply.TryGetProperty("res_version", out _));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("AssetBundles/lua.assetbundle")).StatusCode);
    }

    [Theory]
    [InlineData("example.test:1234", "http://example.test:1234/AssetBundles/")]
    [InlineData("localhost", "http://localhost/AssetBundles/")]
    [InlineData("[::1]:8020", "http://[::1]:8020/AssetBundles/")]
    public async Task Res_is_the_resource_folder_on_the_address_the_request_came_to(string host, string res)
    {
        await using var server = await ServerFixture.StartAsync();
        Assert.Equal(res, (await CheckAsync(server.Client, host)).GetProperty("res").GetString());
    }

    [Fact]
    public async Task The_internal_servers_layout_version_files_and_package_file()
    {
        await using var server = await ServerFixture.StartAsync(o => o with
        {
            AppPackageFile = Path.Combine(o.ResourcesFolder!, "..", "game.apk"),
            NoticeText = "更新公告：新增活动",
        });
        File.WriteAllBytes(Path.Combine(server.Root, "game.apk"), [80, 75, 3, 4]);

        Assert.Equal("1.0.0\n", await server.Client.GetStringAsync("AssetBundles/app_version.bytes"));
        Assert.Equal("1.0.1\r\n", await server.Client.GetStringAsync("AssetBundles/res_version.bytes"));
        Assert.Equal("textures", await server.Client.GetStringAsync("AssetBundles/ui/textures.assetbundle"));
        Assert.Equal([80, 75, 3, 4], await server.Client.GetByteArrayAsync("Tavremond.apk"));
        Assert.Equal("更新公告：新增活动", await server.Client.GetStringAsync("notice?v1766592000000"));
    }

    [Fact]
    public async Task Without_a_notice_the_endpoint_answers_not_found_until_one_is_posted()
    {
        await using var server = await ServerFixture.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("notice?v1")).StatusCode);

        using (var set = await server.Client.PostAsync("admin/notice", new StringContent("维护公告", Encoding.UTF8)))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal("维护公告", await server.Client.GetStringAsync("notice?v2"));

        await server.Client.PostAsync("admin/notice", new StringContent(""));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("notice?v3")).StatusCode);
        server.Host.Notice.Text = "again";
        Assert.Equal("again", await server.Client.GetStringAsync("notice?v4"));
    }

    public static TheoryData<string, int, int, int> Ranges => new()
    {
        // Range header, first byte, last byte, status
        { "bytes=0-9", 0, 9, 206 },
        { "bytes=4990-", 4990, 4999, 206 },
        { "bytes=-5", 4995, 4999, 206 },
        { "bytes=100-100000", 100, 4999, 206 },
        { "bytes=2000-2999", 2000, 2999, 206 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Range_requests_answer_the_asked_bytes_with_their_range_and_length(string range, int first, int last, int status)
    {
        await using var server = await ServerFixture.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/lua.assetbundle");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(first, last, ServerFixture.Bundle.Length), response.Content.Headers.ContentRange);
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        Assert.Equal(ServerFixture.Bundle[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_whole_file_a_head_request_and_an_unsatisfiable_range()
    {
        await using var server = await ServerFixture.StartAsync();
        using (var whole = await server.Client.GetAsync("AssetBundles/lua.assetbundle"))
        {
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(ServerFixture.Bundle.Length, whole.Content.Headers.ContentLength);
            Assert.Equal("bytes", whole.Headers.AcceptRanges.Single());
            Assert.Equal(ServerFixture.Bundle, await whole.Content.ReadAsByteArrayAsync());
        }

        using (var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "AssetBundles/lua.assetbundle")))
            Assert.Equal(ServerFixture.Bundle.Length, head.Content.Headers.ContentLength);

        using var request = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/lua.assetbundle");
        request.Headers.TryAddWithoutValidation("Range", "bytes=5000-");
        using var beyond = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
        Assert.Equal("bytes */5000", beyond.Content.Headers.ContentRange?.ToString());
    }

    [Theory]
    [InlineData("/AssetBundles/../secret.txt")]
    [InlineData("/AssetBundles/%2e%2e/secret.txt")]
    [InlineData("/AssetBundles/..%2fsecret.txt")]
    [InlineData("/AssetBundles/ui/..%2f..%2fsecret.txt")]
    [InlineData("/AssetBundles/..%5csecret.txt")]
    [InlineData("/AssetBundles/%2e%2e%5csecret.txt")]
    [InlineData("/AssetBundles/.hidden")]
    [InlineData("/AssetBundles//secret.txt")]
    [InlineData("/AssetBundles/%2fsecret.txt")]
    [InlineData("/secret.txt")]
    [InlineData("/AssetBundles/ui")]
    public async Task A_path_outside_the_resource_folder_is_refused(string target)
    {
        await using var server = await ServerFixture.StartAsync();
        var (status, response) = await server.RawGetAsync(target);
        Assert.True(status is 400 or 404, response);
        Assert.DoesNotContain(ServerFixture.Secret, response);
    }

    [Fact]
    public async Task A_link_out_of_the_resource_folder_is_refused_and_one_within_it_served()
    {
        await using var server = await ServerFixture.StartAsync();
        File.CreateSymbolicLink(Path.Combine(server.Resources, "out.assetbundle"), Path.Combine(server.Root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(server.Resources, "outside"), server.Root);
        File.CreateSymbolicLink(Path.Combine(server.Resources, "same.assetbundle"), Path.Combine(server.Resources, "lua.assetbundle"));

        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("AssetBundles/out.assetbundle")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("AssetBundles/outside/secret.txt")).StatusCode);
        Assert.Equal(ServerFixture.Bundle, await server.Client.GetByteArrayAsync("AssetBundles/same.assetbundle"));
    }

    [Fact]
    public async Task A_posted_report_is_kept_in_memory_and_in_the_file_and_printed()
    {
        await using var server = await ServerFixture.StartAsync();
        const string body = "clientversion:1.0.0 uid:  device:pc/abc ip: platname: platChannel:outnet scenename:Launch debug_build_ver:ZEP_ALPHA_1 \n 载入失败 | \n" +
            "clientversion:1.0.0 uid:  device:pc/abc ip: platname: platChannel:outnet scenename:Launch debug_build_ver:ZEP_ALPHA_1 \n second | \n";
        using (var response = await server.Client.PostAsync("report", new StringContent(body, Encoding.UTF8)))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var report = Assert.Single(server.Host.Reports.Received);
        Assert.Equal(body, report.Body);
        Assert.Equal(2, report.Entries.Count);
        Assert.EndsWith("载入失败", report.Entries[0]);
        Assert.Contains(body, File.ReadAllText(Path.Combine(server.Root, "reports.log")));
        lock (server.Lines)
            Assert.Contains(server.Lines, l => l.Contains("载入失败", StringComparison.Ordinal) && l.Contains("2 entries", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_request_served_prints_one_line_and_is_recorded()
    {
        await using var server = await ServerFixture.StartAsync();
        await server.Client.GetStringAsync(Check);
        await server.Client.GetAsync("AssetBundles/missing.assetbundle");

        Assert.Equal([(DevServerPaths.UpdateCheck, 200), ("AssetBundles/missing.assetbundle", 404)],
            (await server.RequestsAsync(2)).Select(r => (r.Path, r.Status)));
        lock (server.Lines)
        {
            Assert.Single(server.Lines, l => l.Contains($"GET /{Check} -> 200", StringComparison.Ordinal));
            Assert.Single(server.Lines, l => l.Contains("GET /AssetBundles/missing.assetbundle -> 404", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task The_store_account_endpoints_are_served_beside_the_update()
    {
        await using var server = await ServerFixture.StartAsync();
        var account = new { name = "player1", password = "secret-1", clientId = "k3tz9qwe5rmv2hxsno" };
        using (var registered = await server.Client.PostAsJsonAsync("accounts/register", account))
            Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        using var login = await server.Client.PostAsJsonAsync("accounts/login", account);
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("accessToken").GetString()));
        Assert.Equal(1, server.Host.Accounts.AccountCount());
    }

    [Fact]
    public async Task Without_an_account_store_a_host_keeps_its_accounts_in_a_folder_of_its_own_until_it_stops()
    {
        string database;
        await using (var server = await ServerFixture.StartAsync(o => o with { Accounts = null }))
        {
            database = server.Host.Accounts.DatabasePath;
            using var registered = await server.Client.PostAsJsonAsync("accounts/register", new { name = "p2", password = "secret-2", clientId = "c" });
            Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
            Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), database);
            Assert.True(File.Exists(database));
        }

        Assert.False(File.Exists(database));
    }
}
