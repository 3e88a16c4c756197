using System.Globalization;
using System.Text.RegularExpressions;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine.Tests;

/// <summary>The player log file is one per process: these tests open it, one at a time.</summary>
[Collection(PlayerLogCollection.Name)]
public sealed partial class PlayerLogWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-log-writer", Guid.NewGuid().ToString("N"));
    private readonly int _capacity = EngineLog.PlayerLogCapacity;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        EngineLog.ClosePlayerLog();
        EngineLog.PlayerLogCapacity = _capacity;
        _host.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private string[] Lines() => File.ReadAllLines(Path.Combine(_folder, "Player.log"));

    private string[] Marked(string marker) => Lines().Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();

    private const string LossReport = "The player log cannot be written, lines are being lost";

    [GeneratedRegex(@"\] Error (\d+) lines could not be written to the player log")]
    private static partial Regex LostCount();

    // The last row stays well under its bound (other tests of the process log into the same file meanwhile), so
    // that no line may be lost there however slowly the disk goes.
    [Theory]
    [InlineData(1, 1, 2000)]
    [InlineData(8, 3, 2000)]
    [InlineData(4096, 2, 1000)]
    public void Lines_of_every_thread_reach_the_file_in_their_order_or_are_counted_lost_never_more_waiting_than_the_bound(int capacity, int threads, int perThread)
    {
        EngineLog.PlayerLogCapacity = capacity;
        int reports = 0;
        LogListener countReports = (message, _, _) =>
        {
            if (message.StartsWith(LossReport, StringComparison.Ordinal))
                Interlocked.Increment(ref reports);
        };
        EngineLog.MessageLoggedThreaded += countReports;
        Assert.True(EngineLog.OpenPlayerLog(_folder));
        string marker = Guid.NewGuid().ToString("N");
        var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
                EngineLog.WriteToPlayerLog("Test", $"{marker} {t} {i}");
        })).ToList();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());
        int stillLost = EngineLog.PlayerLogUnwrittenLines;
        EngineLog.ClosePlayerLog();
        EngineLog.MessageLoggedThreaded -= countReports;

        var lines = Marked(marker);
        for (int t = 0; t < threads; t++)
        {
            var own = lines.Select(l => l.Split(' ')).Where(p => p[^2] == t.ToString(CultureInfo.InvariantCulture))
                .Select(p => int.Parse(p[^1], CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(own.Order(), own);
            Assert.Equal(own.Distinct(), own);
        }
        // Every line (the reports of a loss too) is in the file or in a count of lost lines, the last count perhaps
        // still waiting.
        int counted = Lines().Select(l => LostCount().Match(l)).Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        int reportsInFile = Lines().Count(l => l.Contains(LossReport, StringComparison.Ordinal));
        Assert.Equal(threads * perThread + reports, lines.Length + reportsInFile + counted + stillLost);
        Assert.InRange(EngineLog.PlayerLogHighWater, 1, capacity);
        if (threads * perThread <= capacity / 2)
            Assert.Equal(threads * perThread, lines.Length);
    }

    [Fact]
    public void A_full_queue_loses_the_line_and_reports_it_once_then_the_file_gets_the_count()
    {
        var errors = new List<string>();
        LogListener listen = (message, _, kind) =>
        {
            if (kind == LogKind.Error)
                errors.Add(message);
        };
        EngineLog.MessageLogged += listen;
        try
        {
            EngineLog.PlayerLogCapacity = 1;
            Assert.True(EngineLog.OpenPlayerLog(_folder));
            string marker = Guid.NewGuid().ToString("N");
            int lost;
            // Hold the writer at the file, so the queue stays full.
            lock (EngineLog.PlayerLogFileLock)
            {
                for (int i = 0; i < 5; i++)
                    EngineLog.WriteToPlayerLog("Test", $"{marker} {i}");
                lost = EngineLog.PlayerLogLostSoFar;
            }
            // What the writer was held from reaches the file; then the queue has room again.
            EngineLog.FlushPlayerLog();
            EngineLog.WriteToPlayerLog("Test", $"{marker} after");
            EngineLog.FlushPlayerLog();

            // Four or three lines did not fit (the writer may have taken the first before it was held), and the
            // report of the loss did not either.
            Assert.InRange(lost, 3, 5);
            Assert.Single(errors, e => e.StartsWith(LossReport, StringComparison.Ordinal));
            var log = string.Join("\n", Lines());
            Assert.Contains($"Error {lost} lines could not be written to the player log", log, StringComparison.Ordinal);
            Assert.EndsWith($"{marker} after", Marked(marker)[^1], StringComparison.Ordinal);
            Assert.Equal(0, EngineLog.PlayerLogUnwrittenLines);
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
        }
    }

    [Fact]
    public void Lines_logged_just_before_the_log_closes_or_is_flushed_are_in_the_file()
    {
        Assert.True(EngineLog.OpenPlayerLog(_folder));
        string marker = Guid.NewGuid().ToString("N");
        EngineLog.Info($"{marker} flushed");
        EngineLog.FlushPlayerLog();
        Assert.Single(Marked(marker));
        EngineLog.Warning($"{marker} closing");
        EngineLog.ClosePlayerLog();
        Assert.Equal(2, Marked(marker).Length);
        Assert.EndsWith($"Warning {marker} closing", Marked(marker)[^1], StringComparison.Ordinal);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerLogCollection
{
    public const string Name = "Player log";
}
