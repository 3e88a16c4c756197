using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tavremond.DevServer;

/// <summary>
/// GET /reports: the posted error reports grouped by message, newest group first, with counts, first and last
/// seen, client and resource versions, a search box (?q=), and each group opening to its entries. Reports carry
/// players' device ids and addresses, so the page answers loopback callers only, as the admin endpoints do.
/// </summary>
public static class ReportPage
{
    public const string Path = "reports";

    // A group shows its newest entries; the count says how many there are.
    private const int EntriesShown = 100;

    internal static void MapReportPage(this IEndpointRouteBuilder app, ReportSink reports)
    {
        app.MapGet("/" + Path, (HttpContext context, string? q) =>
            AdminEndpoints.IsLoopback(context.Connection.RemoteIpAddress)
                ? Results.Content(Render(ReportGroups.Build(reports.Received, q), q, reports.File), "text/html; charset=utf-8", Encoding.UTF8)
                : Results.Text("the report page answers loopback callers only\n", "text/plain", statusCode: StatusCodes.Status403Forbidden));
    }

    internal static string Render(IReadOnlyList<ReportGroup> groups, string? query, string? file)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="zh-CN"><head><meta charset="utf-8"><title>Error reports · tavremond-devserver</title>
            <style>
            body { font: 14px/1.45 system-ui, "WenQuanYi Micro Hei", sans-serif; margin: 24px; color: #1d2433; background: #f5f6f8; }
            h1 { font-size: 20px; margin: 0 0 4px; } .sub { color: #5b6475; margin-bottom: 16px; }
            form { margin-bottom: 16px; } input[type=search] { width: 420px; padding: 6px 8px; font-size: 14px; }
            button { padding: 6px 12px; font-size: 14px; }
            details.group { background: #fff; border: 1px solid #d9dde5; border-radius: 6px; margin-bottom: 8px; }
            details.group > summary { cursor: pointer; padding: 10px 12px; list-style: none; display: grid;
              grid-template-columns: 64px 1fr 170px 170px 150px; gap: 12px; align-items: baseline; }
            details.group[open] > summary { border-bottom: 1px solid #d9dde5; }
            .count { font-weight: 600; color: #b3261e; text-align: right; } .title { font-family: ui-monospace, monospace; word-break: break-all; }
            .when, .versions { color: #5b6475; font-size: 12px; } .head { display: grid; grid-template-columns: 64px 1fr 170px 170px 150px;
              gap: 12px; padding: 0 12px 6px; color: #5b6475; font-size: 12px; }
            table { border-collapse: collapse; width: 100%; font-size: 12px; } td, th { text-align: left; padding: 6px 12px; vertical-align: top; border-top: 1px solid #eef0f4; }
            pre { margin: 0; white-space: pre-wrap; word-break: break-all; font: 12px/1.4 ui-monospace, monospace; }
            .empty { color: #5b6475; padding: 24px; background: #fff; border: 1px dashed #d9dde5; border-radius: 6px; }
            </style></head><body>
            <h1>Error reports</h1>
            """);
        var entries = groups.Sum(g => g.Count);
        html.Append(CultureInfo.InvariantCulture, $"<div class=\"sub\">{groups.Count} groups, {entries} entries");
        if (!string.IsNullOrWhiteSpace(query))
            html.Append(" matching “").Append(E(query)).Append("” · <a href=\"").Append(Path).Append("\">all reports</a>");
        if (file is not null)
            html.Append(" · kept in ").Append(E(file));
        html.Append("</div>\n");
        html.Append("<form method=\"get\" action=\"").Append(Path).Append("\"><input type=\"search\" name=\"q\" placeholder=\"Search messages, versions, devices…\" value=\"")
            .Append(E(query ?? "")).Append("\" autofocus> <button type=\"submit\">Search</button></form>\n");
        if (groups.Count == 0)
        {
            html.Append("<div class=\"empty\">").Append(string.IsNullOrWhiteSpace(query) ? "No error reports yet." : "No report matches.").Append("</div>");
        }
        else
        {
            html.Append("<div class=\"head\"><span>count</span><span>message</span><span>last seen</span><span>first seen</span><span>versions</span></div>\n");
            foreach (var group in groups)
                AppendGroup(html, group);
        }
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void AppendGroup(StringBuilder html, ReportGroup group)
    {
        html.Append("<details class=\"group\"><summary>")
            .Append("<span class=\"count\">").Append(group.Count.ToString(CultureInfo.InvariantCulture)).Append("</span>")
            .Append("<span class=\"title\">").Append(E(group.Title)).Append("</span>")
            .Append("<span class=\"when\">last ").Append(Time(group.LastSeen)).Append("</span>")
            .Append("<span class=\"when\">first ").Append(Time(group.FirstSeen)).Append("</span>")
            .Append("<span class=\"versions\">client ").Append(E(Join(group.ClientVersions))).Append("<br>res ").Append(E(Join(group.ResVersions))).Append("</span>")
            .Append("</summary>\n<table><tr><th>time</th><th>from</th><th>client</th><th>resources</th><th>user</th><th>device</th><th>scene</th><th>message</th></tr>\n");
        foreach (var entry in group.Entries.Take(EntriesShown))
        {
            html.Append("<tr class=\"entry\"><td>").Append(Time(entry.Time)).Append("</td><td>").Append(E(entry.From))
                .Append("</td><td>").Append(E(entry.ClientVersion)).Append("</td><td>").Append(E(entry.ResVersion))
                .Append("</td><td>").Append(E(entry.Uid)).Append("</td><td>").Append(E(entry.Device))
                .Append("</td><td>").Append(E(entry.Scene)).Append("</td><td><pre>").Append(E(entry.Message)).Append("</pre></td></tr>\n");
        }
        if (group.Count > EntriesShown)
            html.Append(CultureInfo.InvariantCulture, $"<tr><td colspan=\"8\">and {group.Count - EntriesShown} older entries</td></tr>\n");
        html.Append("</table></details>\n");
    }

    private static string Join(IReadOnlyList<string> versions) => versions.Count == 0 ? "?" : string.Join(", ", versions);

    private static string Time(DateTimeOffset time) => time.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture);

    private static string E(string text) => WebUtility.HtmlEncode(text);
}
