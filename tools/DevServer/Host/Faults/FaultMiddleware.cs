using Microsoft.AspNetCore.Http;

namespace Tavremond.DevServer.Faults;

/// <summary>Applies the fault rule of a request's path, if any, before and around the real reply.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultTable faults)
{
    public const string AppliedItem = "tavremond.fault";
    public const string CutItem = "tavremond.cut";

    /// <summary>A body of zeros with no announced length, sent until the client closes the connection.</summary>
    private static async Task SendEndlessAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        var chunk = new byte[64 * 1024];
        try
        {
            while (!context.RequestAborted.IsCancellationRequested)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client gave up: what an endless body is for.
        }
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var path = (context.Request.Path.Value ?? "/").TrimStart('/');
        // The admin endpoints stay reachable whatever the rules say, or a "*" rule could never be lifted.
        if (path.StartsWith("admin/", StringComparison.Ordinal) || path == "admin")
        {
            await next(context);
            return;
        }

        var rule = faults.Take(path);
        if (rule is null)
        {
            await next(context);
            return;
        }

        context.Items[AppliedItem] = rule;
        if (rule.DelayMs > 0)
            await Task.Delay(rule.DelayMs, context.RequestAborted);
        if (rule.Drop)
        {
            context.Abort();
            return;
        }

        if (rule.Status is int status)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync($"fault injected: status {status}\n", context.RequestAborted);
            return;
        }

        if (rule.IgnoreRange)
            context.Request.Headers.Remove("Range");

        if (rule.Endless)
        {
            await SendEndlessAsync(context);
            return;
        }

        if (rule.GzipBomb is long decoded)
        {
            var body = GzipBombs.Of(decoded);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/octet-stream";
            context.Response.Headers.ContentEncoding = "gzip";
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
            return;
        }

        if (rule.ServeFile is { } file)
        {
            if (!File.Exists(file))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = new FileInfo(file).Length;
            await context.Response.SendFileAsync(file, context.RequestAborted);
            return;
        }

        if (!rule.ChangesBody)
        {
            await next(context);
            return;
        }

        var original = context.Response.Body;
        var faulty = new FaultStream(original, rule, () => context.Response.ContentLength is not null, context.Abort, context.RequestAborted);
        context.Response.Body = faulty;
        try
        {
            await next(context);
            await faulty.FinishAsync();
            if (faulty.WasCut)
                context.Items[CutItem] = true;
        }
        finally
        {
            context.Response.Body = original;
        }
    }
}
