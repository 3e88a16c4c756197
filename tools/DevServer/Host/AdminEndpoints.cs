using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavremond.DevServer.Faults;

namespace Tavremond.DevServer;

/// <summary>
/// Live control for tests: fault rules, the update-check reply, what was requested and reported. Loopback
/// callers only, whatever address the server listens on.
/// </summary>
internal static class AdminEndpoints
{
    public static void MapAdmin(this IEndpointRouteBuilder app, FaultTable faults, UpdateCheckSettings check,
        NoticeBoard notice, RequestHistory history, ReportSink reports)
    {
        var admin = app.MapGroup("/admin").AddEndpointFilter(async (context, next) =>
            IsLoopback(context.HttpContext.Connection.RemoteIpAddress)
                ? await next(context)
                : Results.Text("the admin endpoints answer loopback callers only\n", "text/plain", statusCode: StatusCodes.Status403Forbidden));

        admin.MapGet("/faults", () => Faults(faults));
        admin.MapPost("/faults", (HttpRequest request) =>
        {
            var parameters = request.Query.Select(q => KeyValuePair.Create(q.Key, q.Value.ToString())).ToArray();
            try
            {
                faults.Set(FaultRule.Parse(request.Query["path"].ToString(), parameters));
            }
            catch (FormatException e)
            {
                return Results.Text(e.Message + "\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }

            return Faults(faults);
        });
        admin.MapPost("/faults/clear", (string? path) =>
        {
            if (path is null)
                faults.Clear();
            else
                faults.Remove(path);
            return Faults(faults);
        });

        admin.MapGet("/update-check", () => Check(check));
        // Each parameter given replaces its setting; an empty version goes back to the resource folder's file.
        admin.MapPost("/update-check", (HttpRequest request) =>
        {
            var q = request.Query;
            if (q.TryGetValue("online_state", out var online))
                check.OnlineState = online.ToString();
            if (q.TryGetValue("app_version", out var app))
                check.AppVersion = NullIfEmpty(app.ToString());
            if (q.TryGetValue("res_version", out var res))
                check.ResVersion = NullIfEmpty(res.ToString());
            if (q.TryGetValue("res", out var address))
                check.Res = NullIfEmpty(address.ToString());
            if (q.TryGetValue("close_title", out var title))
                check.CloseTitle = title.ToString();
            if (q.TryGetValue("close_content", out var content))
                check.CloseContent = content.ToString();
            return Check(check);
        });

        // The body (UTF-8) becomes the notice; an empty body takes it away.
        admin.MapPost("/notice", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body, System.Text.Encoding.UTF8);
            var text = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
            notice.Text = text.Length == 0 ? null : text;
            return Results.Ok(new { notice = notice.Text });
        });

        admin.MapGet("/requests", () => Results.Ok(history.Snapshot()));
        admin.MapPost("/requests/clear", () =>
        {
            history.Clear();
            return Results.Ok();
        });
        admin.MapGet("/reports", () => Results.Ok(reports.Received.ToArray()));
    }

    /// <summary>Whether a caller is on this machine; a server listening on "::" sees IPv4 callers as mapped addresses.</summary>
    public static bool IsLoopback(IPAddress? remote) =>
        remote is not null && IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);

    private static IResult Faults(FaultTable faults) =>
        Results.Ok(faults.Snapshot().Select(f => new { text = f.Rule.ToString(), rule = f.Rule, hits = f.Hits }));

    private static IResult Check(UpdateCheckSettings check) => Results.Ok(new
    {
        online_state = check.OnlineState,
        app_version = check.AppVersion,
        res_version = check.ResVersion,
        res = check.Res,
        close_title = check.CloseTitle,
        close_content = check.CloseContent,
    });

    private static string? NullIfEmpty(string text) => text.Length == 0 ? null : text;
}
