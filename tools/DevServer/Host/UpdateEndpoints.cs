using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tavremond.DevServer;

/// <summary>
/// What the shell's update asks of a server: the update check, the resource folder with the internal
/// server's version files, the package file, the notice text and the error-report sink.
/// </summary>
internal static class UpdateEndpoints
{
    // A batch of reports is a few kilobytes; anything near this is not a client's.
    private const int MaxReportBytes = 1 << 20;

    public static void MapUpdateEndpoints(this IEndpointRouteBuilder app, DevServerOptions options, ResourceFolder? resources,
        UpdateCheckSettings check, NoticeBoard notice, ReportSink reports)
    {
        app.MapGet("/" + DevServerPaths.UpdateCheck, (HttpRequest request) => UpdateCheck(request, resources, check));

        string[] getOrHead = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods($"/{DevServerPaths.Resources}/{{**path}}", getOrHead, (string? path) =>
        {
            var file = resources?.Resolve(path ?? "");
            return file is null ? Results.NotFound() : Results.File(file, ContentType(file), enableRangeProcessing: true);
        });

        if (options.AppPackageFile is { } package)
        {
            var full = Path.GetFullPath(package);
            app.MapMethods($"/{options.ProductName}.apk", getOrHead, () =>
                File.Exists(full) ? Results.File(full, "application/vnd.android.package-archive", enableRangeProcessing: true) : Results.NotFound());
        }

        app.MapGet("/" + DevServerPaths.Notice, () =>
            notice.Text is { } text ? Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8) : Results.NotFound());

        app.MapPost("/" + DevServerPaths.Report, async (HttpContext context) =>
        {
            if (context.Request.ContentLength > MaxReportBytes)
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            var body = await ReadLimitedAsync(context.Request.Body, context.RequestAborted);
            if (body is null)
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            var from = context.Connection.RemoteIpAddress?.ToString() ?? "?";
            // Past its rate an address is answered like an oversized body: a client in a loop must not fill the disk.
            if (!reports.Admit(from, Encoding.UTF8.GetByteCount(body)))
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            reports.Add(new ReceivedReport(DateTimeOffset.Now, from, body));
            return Results.Text("ok", "text/plain");
        });
    }

    /// <summary>The reply fields in the order the client applies them; a version that is unknown is left out.</summary>
    private static IResult UpdateCheck(HttpRequest request, ResourceFolder? resources, UpdateCheckSettings check)
    {
        var reply = new JsonObject { ["online_state"] = check.OnlineState };
        if ((check.AppVersion ?? resources?.ReadVersion("app_version.bytes")) is { } app)
            reply["app_version"] = app;
        if ((check.ResVersion ?? resources?.ReadVersion("res_version.bytes")) is { } res)
            reply["res_version"] = res;
        // The address the client reached us by, so a server behind another name or port still points at itself.
        reply["res"] = check.Res ?? $"{request.Scheme}://{request.Host}{request.PathBase}/{DevServerPaths.Resources}/";
        reply["close_title"] = check.CloseTitle;
        reply["close_content"] = check.CloseContent;
        return Results.Text(reply.ToJsonString(), "application/json; charset=utf-8", Encoding.UTF8);
    }

    private static string ContentType(string file) => Path.GetExtension(file) switch
    {
        ".txt" or ".sig" or ".pem" or ".bytes" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    private static async Task<string?> ReadLimitedAsync(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxReportBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
