using System.Text.RegularExpressions;

namespace Tavremond.DevServer;

/// <summary>One error-report entry, read back into the identity fields the client puts before every message.</summary>
public sealed record ReportEntry(DateTimeOffset Time, string From, string ClientVersion, string ResVersion, string Uid,
    string Device, string Platform, string Channel, string Scene, string BuildTag, string Message)
{
    /// <summary>Everything the search box looks through.</summary>
    public bool Matches(string query) =>
        Message.Contains(query, StringComparison.OrdinalIgnoreCase) || ClientVersion.Contains(query, StringComparison.OrdinalIgnoreCase)
        || ResVersion.Contains(query, StringComparison.OrdinalIgnoreCase) || Device.Contains(query, StringComparison.OrdinalIgnoreCase)
        || Uid.Contains(query, StringComparison.OrdinalIgnoreCase) || Scene.Contains(query, StringComparison.OrdinalIgnoreCase)
        || From.Contains(query, StringComparison.OrdinalIgnoreCase);
}

/// <summary>The entries of one message, its volatile parts (times, ids, long numbers) set aside.</summary>
public sealed record ReportGroup(string Key, string Title, IReadOnlyList<ReportEntry> Entries)
{
    public int Count => Entries.Count;

    public DateTimeOffset FirstSeen => Entries[^1].Time;

    public DateTimeOffset LastSeen => Entries[0].Time;

    public IReadOnlyList<string> ClientVersions => Versions(e => e.ClientVersion);

    public IReadOnlyList<string> ResVersions => Versions(e => e.ResVersion);

    private List<string> Versions(Func<ReportEntry, string> of) =>
        Entries.Select(of).Where(v => v.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
}

/// <summary>Reads posted batches into entries and groups them by message, newest group first.</summary>
public static partial class ReportGroups
{
    /// <summary>The line the sample game adds to its reports with the resource version it runs.</summary>
    public const string ResVersionPrefix = "res_version:";

    public static IReadOnlyList<ReportGroup> Build(IEnumerable<ReceivedReport> reports, string? query = null)
    {
        var entries = reports.SelectMany(Read).Where(e => string.IsNullOrWhiteSpace(query) || e.Matches(query.Trim()));
        return entries
            .GroupBy(e => Normalise(e.Message), StringComparer.Ordinal)
            .Select(g =>
            {
                var newestFirst = g.OrderByDescending(e => e.Time).ToList();
                var title = g.Key.Split('\n', 2)[0];
                return new ReportGroup(g.Key, title.Length > 240 ? title[..240] + "…" : title, newestFirst);
            })
            .OrderByDescending(g => g.LastSeen)
            .ToList();
    }

    /// <summary>The entries of one batch; text that is not in the client's format is kept whole as the message.</summary>
    public static IEnumerable<ReportEntry> Read(ReceivedReport report)
    {
        foreach (var raw in report.Entries)
        {
            var text = raw.Trim('\n');
            if (text.Trim().Length == 0)
                continue;
            var m = EntryFormat().Match(text);
            string Field(string name) => m.Success ? m.Groups[name].Value.Trim() : "";
            var message = m.Success ? m.Groups["message"].Value : text;
            var res = "";
            var lines = message.Split('\n').ToList();
            var resLine = lines.FindLastIndex(l => l.StartsWith(ResVersionPrefix, StringComparison.Ordinal));
            if (resLine >= 0)
            {
                res = lines[resLine][ResVersionPrefix.Length..].Trim();
                lines.RemoveAt(resLine);
                message = string.Join('\n', lines);
            }
            yield return new ReportEntry(report.Time, report.From, Field("client"), res, Field("uid"), Field("device"),
                Field("platform"), Field("channel"), Field("scene"), Field("build"), message.Trim());
        }
    }

    /// <summary>The message without what changes from one occurrence to the next: times, dates, ids, addresses,
    /// long numbers; line numbers and short counts stay.</summary>
    public static string Normalise(string message)
    {
        var text = IsoTime().Replace(message, "<time>");
        text = LocalDateTime().Replace(text, "<time>");
        text = ClockTime().Replace(text, "<time>");
        text = Guid().Replace(text, "<id>");
        text = Address().Replace(text, "<addr>");
        text = HexId().Replace(text, m => m.Value.Any(char.IsDigit) ? "<id>" : m.Value);
        text = LongNumber().Replace(text, "<n>");
        text = Spaces().Replace(text, " ");
        return text.Trim();
    }

    [GeneratedRegex(@"^clientversion:(?<client>.*?) uid: (?<uid>.*?) device:(?<device>.*?) ip:(?<ip>.*?) platname:(?<platform>.*?) platChannel:(?<channel>.*?) scenename:(?<scene>.*?) debug_build_ver:(?<build>.*?) \n (?<message>.*?) ?$", RegexOptions.Singleline)]
    private static partial Regex EntryFormat();

    [GeneratedRegex(@"\d{4}-\d\d-\d\d[T ]\d\d:\d\d(:\d\d(\.\d+)?)?(Z|\s?[+-]\d\d:?\d\d)?")]
    private static partial Regex IsoTime();

    [GeneratedRegex(@"\b\d{1,2}/\d{1,2}/\d{2,4}( \d{1,2}:\d\d(:\d\d)?( ?[AP]M)?)?")]
    private static partial Regex LocalDateTime();

    [GeneratedRegex(@"\b\d{1,2}:\d\d:\d\d(\.\d+)?\b")]
    private static partial Regex ClockTime();

    [GeneratedRegex(@"\b[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}\b")]
    private static partial Regex Guid();

    [GeneratedRegex(@"\b0x[0-9a-fA-F]+\b")]
    private static partial Regex Address();

    [GeneratedRegex(@"\b[0-9a-fA-F]{8,}\b")]
    private static partial Regex HexId();

    [GeneratedRegex(@"\b\d{5,}\b")]
    private static partial Regex LongNumber();

    [GeneratedRegex(@"[ \t]+")]
    private static partial Regex Spaces();
}
