using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Tavremond.DevServer.Faults;

namespace Tavremond.DevServer.Tests;

public sealed class FaultTests
{
    private const string Lua = "AssetBundles/lua.assetbundle";

    /// <summary>Reads a body as far as it comes; a closed connection ends the read early.</summary>
    private static async Task<(byte[] Bytes, bool Complete)> ReadBodyAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var bytes = new MemoryStream();
        var buffer = new byte[1024];
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
                bytes.Write(buffer, 0, n);
            return (bytes.ToArray(), true);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (bytes.ToArray(), false);
        }
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task A_status_fault_answers_that_status_for_its_path_only(int status)
    {
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [new FaultRule { Path = Lua, Status = status }] });
        Assert.Equal(status, (int)(await server.Client.GetAsync(Lua)).StatusCode);
        Assert.Equal(status, (int)(await server.Client.GetAsync(Lua)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("AssetBundles/ui/textures.assetbundle")).StatusCode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(4999)]
    public async Task A_cut_body_stops_after_its_bytes_though_the_full_length_was_announced(int cutAfter)
    {
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [FaultRule.Parse($"{Lua}?cutAfter={cutAfter}")] });
        using (var head = await server.Client.GetAsync(Lua, HttpCompletionOption.ResponseHeadersRead))
            Assert.Equal(ServerFixture.Bundle.Length, head.Content.Headers.ContentLength);

        var (bytes, complete) = await ReadBodyAsync(server.Client, Lua);
        Assert.False(complete);
        Assert.Equal(ServerFixture.Bundle[..cutAfter], bytes);
        Assert.All(await server.RequestsAsync(2), r => Assert.True(r.Aborted));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => server.Client.GetByteArrayAsync(Lua));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2500)]
    [InlineData(4999)]
    public async Task A_corrupted_body_has_exactly_one_byte_flipped(int offset)
    {
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [FaultRule.Parse($"{Lua}?corruptAt={offset}")] });
        var body = await server.Client.GetByteArrayAsync(Lua);

        Assert.Equal(ServerFixture.Bundle.Length, body.Length);
        var differing = Enumerable.Range(0, body.Length).Where(i => body[i] != ServerFixture.Bundle[i]).ToArray();
        Assert.Equal([offset], differing);
        Assert.Equal((byte)(ServerFixture.Bundle[offset] ^ 0xFF), body[offset]);
    }

    [Fact]
    public async Task A_dropped_connection_gives_no_answer_at_all()
    {
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [FaultRule.Parse($"{Lua}?drop=true")] });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => server.Client.GetAsync(Lua));
        var dropped = Assert.Single(await server.RequestsAsync(1));
        Assert.True(dropped.Aborted);
        Assert.Equal(0, dropped.Status);
    }

    [Theory]
    [InlineData("status=503", 1)]
    [InlineData("status=500", 3)]
    [InlineData("drop=true", 2)]
    [InlineData("cutAfter=10", 2)]
    public async Task The_first_n_requests_fail_and_later_ones_succeed(string fault, int first)
    {
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [FaultRule.Parse($"{Lua}?{fault}&first={first}")] });
        for (int i = 0; i < first; i++)
        {
            var (bytes, complete) = await TryGetAsync(server.Client);
            Assert.False(complete && bytes.SequenceEqual(ServerFixture.Bundle), $"request {i + 1} should have failed");
        }

        Assert.Equal(ServerFixture.Bundle, await server.Client.GetByteArrayAsync(Lua));
        Assert.Equal(ServerFixture.Bundle, await server.Client.GetByteArrayAsync(Lua));
        Assert.Equal(first, server.Host.Faults.Snapshot().Single().Hits);
    }

    private static async Task<(byte[] Bytes, bool Complete)> TryGetAsync(HttpClient client)
    {
        try
        {
            using var response = await client.GetAsync(Lua);
            return response.IsSuccessStatusCode ? (await response.Content.ReadAsByteArrayAsync(), true) : ([], false);
        }
        catch (HttpRequestException)
        {
            return ([], false);
        }
    }

    [Fact]
    public async Task A_slow_body_arrives_whole_in_pieces_spread_over_its_time()
    {
        // 5000 bytes at 5000 a second: about a second, in tenths.
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [FaultRule.Parse($"{Lua}?bytesPerSecond=5000")] });
        var clock = Stopwatch.StartNew();
        using var response = await server.Client.GetAsync(Lua, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var arrivals = new List<(TimeSpan At, int Count)>();
        var bytes = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
        {
            arrivals.Add((clock.Elapsed, n));
            bytes.Write(buffer, 0, n);
        }

        Assert.Equal(ServerFixture.Bundle, bytes.ToArray());
        Assert.True(arrivals.Count >= 3, $"{arrivals.Count} reads");
        // The last tenth leaves no earlier than 0.9 s after the body began.
        Assert.True(arrivals[^1].At >= TimeSpan.FromSeconds(0.9), $"whole body after {arrivals[^1].At}");
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [FaultRule.Parse($"{Lua}?delayMs=600")] });
        var clock = Stopwatch.StartNew();
        Assert.Equal(ServerFixture.Bundle, await server.Client.GetByteArrayAsync(Lua));
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(590), $"answered after {clock.Elapsed}");
    }

    [Fact]
    public async Task The_admin_endpoint_sets_lists_and_clears_rules_and_refuses_bad_ones()
    {
        await using var server = await ServerFixture.StartAsync();
        using (var set = await server.Client.PostAsync($"admin/faults?path={Uri.EscapeDataString("AssetBundles/*")}&status=502&first=1", null))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        using (var exact = await server.Client.PostAsync($"admin/faults?path={Lua}&corruptAt=3", null))
            Assert.Equal(HttpStatusCode.OK, exact.StatusCode);

        // The exact rule wins over the prefix rule for its path.
        Assert.Equal(HttpStatusCode.BadGateway, (await server.Client.GetAsync("AssetBundles/ui/textures.assetbundle")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("AssetBundles/ui/textures.assetbundle")).StatusCode);
        Assert.NotEqual(ServerFixture.Bundle, await server.Client.GetByteArrayAsync(Lua));

        var listed = JsonDocument.Parse(await server.Client.GetStringAsync("admin/faults")).RootElement;
        Assert.Equal(["AssetBundles/*?status=502&first=1", $"{Lua}?corruptAt=3"], listed.EnumerateArray().Select(r => r.GetProperty("text").GetString()));

        using (var bad = await server.Client.PostAsync($"admin/faults?path={Lua}&cutafter=3", null))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
            Assert.Contains("unknown fault parameter 'cutafter'", await bad.Content.ReadAsStringAsync());
        }

        await server.Client.PostAsync($"admin/faults/clear?path={Lua}", null);
        Assert.Equal(ServerFixture.Bundle, await server.Client.GetByteArrayAsync(Lua));
        await server.Client.PostAsync("admin/faults/clear", null);
        Assert.Empty(server.Host.Faults.Snapshot());
    }

    [Fact]
    public async Task A_rule_for_every_path_leaves_the_admin_endpoints_reachable()
    {
        await using var server = await ServerFixture.StartAsync(o => o with { Faults = [FaultRule.Parse("*?drop=true")] });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => server.Client.GetAsync(DevServerPaths.UpdateCheck));
        using (var clear = await server.Client.PostAsync("admin/faults/clear", null))
            Assert.Equal(HttpStatusCode.OK, clear.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(DevServerPaths.UpdateCheck)).StatusCode);
    }

    [Theory]
    [InlineData("AssetBundles/x?status=99", "status")]
    [InlineData("AssetBundles/x?first=-1", "first")]
    [InlineData("AssetBundles/x?drop=maybe", "drop")]
    [InlineData("Asset*Bundles", "'*' may only end the path")]
    [InlineData("?status=500", "needs a path")]
    public void Bad_fault_rules_are_refused_with_a_reason(string ruleText, string named)
    {
        var e = Assert.Throws<FormatException>(() => FaultRule.Parse(ruleText));
        Assert.Contains(named, e.Message);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("192.0.2.7", false)]
    [InlineData("::ffff:192.0.2.7", false)]
    [InlineData("fd00::2", false)]
    [InlineData("0.0.0.0", false)]
    public void Only_callers_on_this_machine_reach_the_admin_endpoints(string address, bool allowed) =>
        Assert.Equal(allowed, AdminEndpoints.IsLoopback(IPAddress.Parse(address)));

    [Fact]
    public async Task A_server_on_every_address_still_takes_admin_calls_from_loopback()
    {
        // On "::" a dual-stack socket reports 127.0.0.1 as ::ffff:127.0.0.1.
        await using var server = await ServerFixture.StartAsync(o => o with { Address = IPAddress.IPv6Any });
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Host.BaseAddress.Port}/") };
        using var response = await client.PostAsync($"admin/faults?path={Lua}&status=500", null);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await client.GetAsync(Lua)).StatusCode);
        Assert.Equal("::ffff:127.0.0.1", (await server.RequestsAsync(1))[0].From);
    }

    [Fact]
    public async Task The_hostile_bodies_are_endless_compressed_or_another_file()
    {
        var other = Path.Combine(Path.GetTempPath(), "tavremond-fault-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(other, "another release's file");
        try
        {
            await using var server = await ServerFixture.StartAsync(o => o with
            {
                Faults = [FaultRule.Parse($"{Lua}?endless=true"), FaultRule.Parse("AssetBundles/AssetBundles?gzipBomb=10485760"),
                    FaultRule.Parse("AssetBundles/res_version.bytes?serveFile=" + Uri.EscapeDataString(other))],
            });

            using (var endless = await server.Client.GetAsync(Lua, HttpCompletionOption.ResponseHeadersRead))
            {
                Assert.Null(endless.Content.Headers.ContentLength);
                await using var body = await endless.Content.ReadAsStreamAsync();
                var buffer = new byte[1 << 16];
                long read = 0;
                while (read < 8L << 20)
                    read += await body.ReadAsync(buffer);
                Assert.True(read >= 8L << 20);
            }

            using (var bomb = await server.Client.GetAsync("AssetBundles/AssetBundles"))
            {
                Assert.Equal("gzip", Assert.Single(bomb.Content.Headers.ContentEncoding));
                var compressed = await bomb.Content.ReadAsByteArrayAsync();
                Assert.InRange(compressed.Length, 1, 64 * 1024);
                using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(compressed), System.IO.Compression.CompressionMode.Decompress);
                var decoded = new MemoryStream();
                gzip.CopyTo(decoded);
                Assert.Equal(10485760, decoded.Length);
            }

            Assert.Equal("another release's file", await server.Client.GetStringAsync("AssetBundles/res_version.bytes"));
            Assert.Throws<FormatException>(() => FaultRule.Parse($"{Lua}?gzipBomb=0"));
            Assert.Equal($"{Lua}?endless=true&first=1", FaultRule.Parse($"{Lua}?first=1&endless=1").ToString());
        }
        finally
        {
            File.Delete(other);
        }
    }
}
