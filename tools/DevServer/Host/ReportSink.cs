using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavremond.DevServer;

/// <summary>One posted error-report batch as it arrived.</summary>
public sealed record ReceivedReport(DateTimeOffset Time, string From, string Body)
{
    /// <summary>The batch's entries: the client ends each with " | " and a line feed.</summary>
    public IReadOnlyList<string> Entries => Body.Split(" | \n", StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// Keeps the posted error reports: in memory for the report page and tests, appended to a file for people, and
/// printed. The file and its one predecessor (FILE.1) together stay within <see cref="MaxFileBytes"/>, the
/// reports kept in memory within the same size; one address may post at most
/// <see cref="MaxBytesPerMinutePerAddress"/> a minute, and is refused past it. The reports of earlier runs are
/// read back from the files at start.
/// </summary>
public sealed partial class ReportSink
{
    public const long DefaultMaxFileBytes = 16L << 20;
    public const long DefaultMaxBytesPerMinutePerAddress = 1L << 20;

    private readonly object _fileGate = new();
    private readonly object _rateGate = new();
    private readonly Action<string> _print;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, Queue<(DateTimeOffset Time, long Bytes)>> _recent = new(StringComparer.Ordinal);
    private long _keptBytes;

    public ReportSink(string? file, Action<string> print, long maxFileBytes = DefaultMaxFileBytes,
        long maxBytesPerMinutePerAddress = DefaultMaxBytesPerMinutePerAddress, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 64L * 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytesPerMinutePerAddress, 1);
        File = file is null ? null : Path.GetFullPath(file);
        _print = print;
        _time = time ?? TimeProvider.System;
        MaxFileBytes = maxFileBytes;
        MaxBytesPerMinutePerAddress = maxBytesPerMinutePerAddress;
        if (File is not null)
        {
            foreach (var report in ReadFile(File + ".1").Concat(ReadFile(File)))
                Keep(report);
        }
    }

    public ConcurrentQueue<ReceivedReport> Received { get; } = new();

    public string? File { get; }

    public long MaxFileBytes { get; }

    public long MaxBytesPerMinutePerAddress { get; }

    /// <summary>Whether <paramref name="from"/> may post <paramref name="bytes"/> more now; counted when it may.</summary>
    public bool Admit(string from, long bytes)
    {
        lock (_rateGate)
        {
            var now = _time.GetUtcNow();
            if (_recent.Count > 10_000)
            {
                foreach (var (address, old) in _recent.ToList())
                {
                    Expire(old, now);
                    if (old.Count == 0)
                        _recent.Remove(address);
                }
            }
            if (!_recent.TryGetValue(from, out var posts))
                _recent[from] = posts = new Queue<(DateTimeOffset, long)>();
            Expire(posts, now);
            if (posts.Sum(p => p.Bytes) + bytes > MaxBytesPerMinutePerAddress)
                return false;
            posts.Enqueue((now, bytes));
            return true;
        }
    }

    public void Add(ReceivedReport report)
    {
        Keep(report);
        var text = Header(report) + "\n" + report.Body + (report.Body.EndsWith('\n') ? "" : "\n");
        if (File is not null)
        {
            lock (_fileGate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(File)!);
                var bytes = Encoding.UTF8.GetByteCount(text);
                // Two files of half the allowance each: the older half goes when the newer one is full.
                if (System.IO.File.Exists(File) && new FileInfo(File).Length + bytes > MaxFileBytes / 2)
                    System.IO.File.Move(File, File + ".1", overwrite: true);
                System.IO.File.AppendAllText(File, text, new UTF8Encoding(false));
            }
        }

        _print(text.TrimEnd('\n'));
    }

    private void Keep(ReceivedReport report)
    {
        Received.Enqueue(report);
        var total = Interlocked.Add(ref _keptBytes, report.Body.Length * 2L);
        while (total > MaxFileBytes && Received.TryDequeue(out var dropped))
            total = Interlocked.Add(ref _keptBytes, -dropped.Body.Length * 2L);
    }

    private static void Expire(Queue<(DateTimeOffset Time, long Bytes)> posts, DateTimeOffset now)
    {
        while (posts.Count > 0 && posts.Peek().Time <= now - TimeSpan.FromMinutes(1))
            posts.Dequeue();
    }

    private static string Header(ReceivedReport report)
    {
        var count = report.Entries.Count;
        return string.Create(CultureInfo.InvariantCulture,
            $"=== error report {report.Time:yyyy-MM-dd HH:mm:ss.fff zzz} from {report.From}, {count} entr{(count == 1 ? "y" : "ies")}");
    }

    /// <summary>The reports a file of this sink holds; nothing when it is missing or unreadable.</summary>
    private static IEnumerable<ReceivedReport> ReadFile(string file)
    {
        string text;
        try
        {
            if (!System.IO.File.Exists(file))
                return [];
            text = System.IO.File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        var reports = new List<ReceivedReport>();
        var headers = HeaderLine().Matches(text);
        for (var i = 0; i < headers.Count; i++)
        {
            var start = headers[i].Index + headers[i].Length + 1;
            var end = i + 1 < headers.Count ? headers[i + 1].Index : text.Length;
            if (start > end
                || !DateTimeOffset.TryParseExact(headers[i].Groups["time"].Value, "yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
                continue;
            reports.Add(new ReceivedReport(time, headers[i].Groups["from"].Value, text[start..end]));
        }
        return reports;
    }

    [GeneratedRegex(@"^=== error report (?<time>\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d) from (?<from>\S*), \d+ entr(?:y|ies)$", RegexOptions.Multiline)]
    private static partial Regex HeaderLine();
}
