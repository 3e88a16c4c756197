/*
 * Checks how posted client reports are grouped, limited, stored and shown. Some tests call
 * ReportGroups.Build or ReportSink directly, while the others start a ServerFixture and go over
 * HTTP. Entry wraps a message in the client's header line and Batch joins entries into one report
 * body. The browser tests build their input with the same two helpers, so a change to the format
 * here reaches them too.
 */
using System.Net;
using System.Text;

namespace Tavremond.DevServer.Tests;

public sealed class ReportTests : IAsyncDisposable
{
    /// <summary>
    /// A fresh path for each test, since xunit makes a new instance of the class per test. Nothing
    /// here creates the folder, so a sink given a file inside it has to.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-devserver-reports", Guid.NewGuid().ToString("N"));

    public ValueTask DisposeAsync()
    {
        // Tests that never write to disk leave no folder, and Directory.Delete would throw on a
        // missing one.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
        return ValueTask.CompletedTask;
    }

    /// <summary>An entry as the client's logger builds it.</summary>
    internal static string Entry(string message, string client = "1.0.0", string device = "Desktop/abc") =>
        $"clientversion:{client} uid:  device:{device} ip: platname: platChannel:outnet scenename:Launch debug_build_ver:ZEP_ALPHA_1 \n {message} ";

    /// <summary>
    /// The separator follows the last entry as well, so a reader of the batch must not count an
    /// empty entry after it.
    /// </summary>
    internal static string Batch(params string[] entries) => string.Concat(entries.Select(e => e + " | \n"));

    [Theory]
    [InlineData("timeout after 01/03/2027 11:05:09 on 2027-01-03T11:05:09.123Z", "timeout after 01/03/2027 10:00:00 on 2026-12-31T23:59:59Z", true)]
    [InlineData("bundle 9f86d081884c7d659a2feaa0c55ad015 missing", "bundle 2c26b46b68ffc68ff99b453c1d304134 missing", true)]
    [InlineData("session 3f2504e0-4f89-11d3-9a0c-0305e82c3301 closed", "session 6ba7b810-9dad-11d1-80b4-00c04fd430c8 closed", true)]
    [InlineData("frame 1048577 late by 12 ms at 0x7ffd5e8a", "frame 2097153 late by 12 ms at 0x55d0c0de", true)]
    [InlineData("Game/Assets.lua:15: attempt to index a nil value", "Game/Assets.lua:16: attempt to index a nil value", false)]
    [InlineData("late by 12 ms", "late by 13 ms", false)]
    public void Messages_that_differ_only_in_volatile_parts_fall_in_one_group(string a, string b, bool same)
    {
        var groups = ReportGroups.Build([new ReceivedReport(DateTimeOffset.Now, "127.0.0.1", Batch(Entry(a), Entry(b)))]);
        Assert.Equal(same ? 1 : 2, groups.Count);
    }

    [Fact]
    public void Groups_count_their_entries_know_first_and_last_seen_and_versions_and_come_newest_first()
    {
        // The reports are passed out of time order on purpose: 9:00, 10:00, then 9:30. Last-seen
        // times are thus 10:00 for boom, 9:30 for the unformatted text and 9:00 for "old one",
        // which gives the order of titles expected below.
        var t0 = new DateTimeOffset(2027, 1, 3, 9, 0, 0, TimeSpan.Zero);
        var groups = ReportGroups.Build(
        [
            new ReceivedReport(t0, "10.0.0.1", Batch(Entry("[click] boom\nres_version:1.0.0"), Entry("old one"))),
            new ReceivedReport(t0.AddHours(1), "10.0.0.2", Batch(Entry("[click] boom\nres_version:1.0.1", client: "1.0.1"))),
            new ReceivedReport(t0.AddMinutes(30), "10.0.0.3", "not in the client's format"),
        ]);

        Assert.Equal(["[click] boom", "not in the client's format", "old one"], groups.Select(g => g.Title));
        var boom = groups[0];
        Assert.Equal((2, t0, t0.AddHours(1)), (boom.Count, boom.FirstSeen, boom.LastSeen));
        // The two boom entries differ in their res_version line, yet they share a group: that line
        // feeds ResVersions and stays out of the title.
        Assert.Equal(["1.0.0", "1.0.1"], boom.ClientVersions);
        Assert.Equal(["1.0.0", "1.0.1"], boom.ResVersions);
        Assert.Equal(["10.0.0.2", "10.0.0.1"], boom.Entries.Select(e => e.From));
        Assert.Equal("Desktop/abc", boom.Entries[0].Device);
        Assert.Single(ReportGroups.Build([new ReceivedReport(t0, "x", Batch(Entry("alpha"), Entry("beta")))], query: "BETA"));
    }

    [Fact]
    public async Task Past_its_rate_an_address_is_answered_413_and_nothing_is_kept()
    {
        // Each body is about 1,630 bytes, so two make about 3,260 and fit in 4,000, while a third
        // would bring the minute to about 4,890. The posts are awaited in turn, so it is the third
        // that is refused.
        await using var server = await ServerFixture.StartAsync(o => o with { ReportsBytesPerMinutePerAddress = 4000 });
        var body = Batch(Entry(new string('x', 1500)));

        using var first = await server.Client.PostAsync(DevServerPaths.Report, new StringContent(body, Encoding.UTF8));
        using var second = await server.Client.PostAsync(DevServerPaths.Report, new StringContent(body, Encoding.UTF8));
        using var third = await server.Client.PostAsync(DevServerPaths.Report, new StringContent(body, Encoding.UTF8));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.RequestEntityTooLarge), (first.StatusCode, second.StatusCode, third.StatusCode));
        Assert.Equal(2, server.Host.Reports.Received.Count);
    }

    [Fact]
    public void The_files_stay_within_the_allowance_and_a_new_sink_reads_the_reports_of_earlier_runs()
    {
        var file = Path.Combine(_folder, "reports.log");
        const long allowance = 64 * 1024;
        var sink = new ReportSink(file, _ => { }, allowance);
        var t0 = new DateTimeOffset(2027, 1, 3, 9, 0, 0, TimeSpan.FromHours(8));
        for (var i = 0; i < 100; i++)
            sink.Add(new ReceivedReport(t0.AddSeconds(i), "10.0.0.1", Batch(Entry($"error number {i} " + new string('y', 1000)))));

        // The bodies alone exceed 110 KB, so old reports must have been dropped. FileInfo.Length
        // throws for a missing file, so this also demands that the ".1" file exists. The lower
        // bound catches a sink that throws away nearly everything.
        var onDisk = new FileInfo(file).Length + new FileInfo(file + ".1").Length;
        Assert.InRange(onDisk, allowance / 4, allowance);

        var again = new ReportSink(file, _ => { }, allowance);
        var read = again.Received.ToList();
        Assert.NotEmpty(read);
        Assert.Equal(t0.AddSeconds(99), read[^1].Time);
        Assert.Contains("error number 99 ", read[^1].Body, StringComparison.Ordinal);
        Assert.Equal("10.0.0.1", read[^1].From);
        // Reports come back oldest first, even when they are spread over both files.
        Assert.Equal(read.Select(r => r.Time).Order(), read.Select(r => r.Time));
    }

    [Fact]
    public async Task The_page_lists_groups_escapes_what_clients_sent_and_searches()
    {
        await using var server = await ServerFixture.StartAsync();
        // The two script entries differ only in their time and fold into one group, hence 2 groups
        // from 3 entries.
        await server.Client.PostAsync(DevServerPaths.Report, new StringContent(Batch(Entry("<script>alert(1)</script> at 11:05:09"), Entry("<script>alert(1)</script> at 12:00:00"), Entry("other")), Encoding.UTF8));

        var page = await server.Client.GetStringAsync(ReportPage.Path);
        Assert.Contains("2 groups, 3 entries", page, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; at &lt;time&gt;", page, StringComparison.Ordinal);
        // This holds for the whole page, so giving the page a bare script tag of its own would
        // fail here too.
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);

        var found = await server.Client.GetStringAsync(ReportPage.Path + "?q=OTHER");
        Assert.Contains("1 groups, 1 entries matching", found, StringComparison.Ordinal);
    }
}
