using System.Text.RegularExpressions;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Shell.Tests;

/// <summary>Error reports when the report server is missing, dead, slow or flooded: nothing may vanish unsaid.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ReportDeliveryTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly TimeSpan _timeout = Logger.ReportTimeout;

    public ReportDeliveryTests() => EngineLog.OpenPlayerLog(_shell.Root);

    public void Dispose()
    {
        Logger.ReportTimeout = _timeout;
        EngineLog.ClosePlayerLog();
        _shell.Dispose();
    }

    private string ClosedLog()
    {
        EngineLog.ClosePlayerLog();
        return File.ReadAllText(Path.Combine(_shell.Root, "Player.log"));
    }

    private static void FiveTicks()
    {
        for (int i = 0; i < 5; i++)
            Logger.CheckReportError();
    }

    /// <summary>How often the entry ending in <paramref name="message"/> stands in the log, as a whole entry.</summary>
    private static int Occurrences(string log, string message) => Regex.Matches(log, Regex.Escape("\n " + message + " \n")).Count;

    private static bool UploadEnded() => SpinWait.SpinUntil(() => Logger.CanTakeError, TimeSpan.FromSeconds(20));

    [Fact]
    public void Without_a_report_address_entries_stay_in_the_player_log_and_the_drop_is_said()
    {
        LoggerHelper.Instance.Startup();
        Logger.LogError("no address {0}", 1);
        EngineLog.Error("an engine line");
        FiveTicks();

        Assert.True(Logger.CanTakeError);
        Assert.Empty(Logger.PendingErrors());
        var log = ClosedLog();
        Assert.Equal(1, Occurrences(log, "no address 1"));
        // The engine's own line is in the log once as a line and once as its report entry, never again.
        Assert.Single(Regex.Matches(log, @"\] Error an engine line\n"));
        Assert.Single(Regex.Matches(log, Regex.Escape("\n an engine line \n")));
        Assert.Contains("2 error reports not sent: no usable report address ''", log);
    }

    [Fact]
    public void A_dead_report_server_costs_the_batch_but_not_the_entries_nor_later_reports()
    {
        URLSetting.REPORT_ERROR_URL = $"http://127.0.0.1:{ReportSink.FreePort()}/report/";
        Logger.LogError("dead one");
        FiveTicks();
        Assert.True(UploadEnded());
        Logger.LogError("dead two");
        FiveTicks();
        Assert.True(UploadEnded());

        var log = ClosedLog();
        Assert.Equal(1, Occurrences(log, "dead one"));
        Assert.Equal(1, Occurrences(log, "dead two"));
        Assert.Equal(2, Regex.Matches(log, @"1 error reports not sent: the upload failed \(").Count);
    }

    [Fact]
    public void A_slow_report_server_keeps_one_upload_in_flight_and_its_time_limit_frees_the_next()
    {
        using var sink = new ReportSink { DelayMilliseconds = 4000 };
        URLSetting.REPORT_ERROR_URL = sink.Url;
        Logger.ReportTimeout = TimeSpan.FromSeconds(1);
        Logger.LogError("slow first");
        FiveTicks();
        // Still in flight when the tick returned: the caller did not wait for the server.
        Assert.False(Logger.CanTakeError);

        for (int i = 0; i < 20; i++)
        {
            Logger.LogError("slow waiting {0}", i);
            FiveTicks();
        }
        Assert.True(SpinWait.SpinUntil(() => !sink.Requests.IsEmpty, TimeSpan.FromSeconds(10)));
        Assert.Equal(20, Logger.PendingErrors().Length);
        Assert.Single(sink.Requests);

        Assert.True(UploadEnded());
        FiveTicks();
        Assert.True(SpinWait.SpinUntil(() => sink.Requests.Count == 2, TimeSpan.FromSeconds(15)));
        var second = sink.Requests.Last().Body;
        Assert.Equal(20, Regex.Matches(second, @"\n slow waiting \d+  \| \n").Count);

        var log = ClosedLog();
        Assert.Contains("1 error reports not sent: the upload failed (", log);
        Assert.Equal(1, Occurrences(log, "slow first"));
        for (int i = 0; i < 20; i++)
            Assert.Equal(1, Occurrences(log, $"slow waiting {i}"));
    }

    [Fact]
    public void A_flood_keeps_the_newest_entries_pending_and_reports_how_many_gave_way()
    {
        using var sink = new ReportSink { DelayMilliseconds = 1000 };
        URLSetting.REPORT_ERROR_URL = sink.Url;
        Logger.LogError("before the flood");
        FiveTicks();

        const int threads = 4, each = 600;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                Logger.LogError("flood {0}-{1}", t, i);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var pending = Logger.PendingErrors();
        Assert.Equal(Logger.MAX_PENDING_ERRORS, pending.Length);
        // The oldest gave way: what is kept of each thread is its newest entries, in order.
        for (int t = 0; t < threads; t++)
        {
            var kept = pending.Select(e => Regex.Match(e, $@"\n flood {t}-(\d+) $")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
            Assert.Equal(Enumerable.Range(each - kept.Count, kept.Count), kept);
        }

        Assert.True(UploadEnded());
        FiveTicks();
        Assert.True(SpinWait.SpinUntil(() => sink.Requests.Count == 2, TimeSpan.FromSeconds(10)));
        var body = sink.Requests.Last().Body;
        int dropped = threads * each - Logger.MAX_PENDING_ERRORS;
        Assert.Equal(Logger.MAX_PENDING_ERRORS + 1, Regex.Matches(body, Regex.Escape(" | \n")).Count);
        Assert.Contains($"\n {dropped} older error reports were dropped unsent: more than {Logger.MAX_PENDING_ERRORS} were waiting.  | \n", body);

        var log = ClosedLog();
        var seen = Regex.Matches(log, @"\n flood (\d+-\d+) \n").GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(threads * each, seen.Count);
        Assert.All(seen, pair => Assert.Equal(1, pair.Value));
        Assert.Equal(1, Occurrences(log, $"{dropped} older error reports were dropped unsent: more than {Logger.MAX_PENDING_ERRORS} were waiting."));
    }
}
