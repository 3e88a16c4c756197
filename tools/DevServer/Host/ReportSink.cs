using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Tavremond.DevServer;

/// <summary>One posted error-report batch as it arrived.</summary>
public sealed record ReceivedReport(DateTimeOffset Time, string From, string Body)
{
    /// <summary>The batch's entries: the client ends each with " | " and a line feed.</summary>
    public IReadOnlyList<string> Entries => Body.Split(" | \n", StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// Keeps every posted error report: in memory for tests, appended to a file for people, and printed.
/// </summary>
public sealed class ReportSink(string? file, Action<string> print)
{
    private readonly object _fileGate = new();

    public ConcurrentQueue<ReceivedReport> Received { get; } = new();

    public string? File { get; } = file is null ? null : Path.GetFullPath(file);

    public void Add(ReceivedReport report)
    {
        Received.Enqueue(report);
        var header = string.Create(CultureInfo.InvariantCulture,
            $"=== error report {report.Time:yyyy-MM-dd HH:mm:ss.fff zzz} from {report.From}, {report.Entries.Count} entr{(report.Entries.Count == 1 ? "y" : "ies")}");
        var text = header + "\n" + report.Body + (report.Body.EndsWith('\n') ? "" : "\n");
        if (File is not null)
        {
            lock (_fileGate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(File)!);
                System.IO.File.AppendAllText(File, text, new UTF8Encoding(false));
            }
        }

        print(text.TrimEnd('\n'));
    }
}
