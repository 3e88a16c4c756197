/*
 * Decides per request whether the pipeline runs normally, is replaced by a fault, or writes
 * through a FaultStream. The order is delay, drop, status, then body changes, so a rule with
 * status=503 and cutAfter=10 sends its whole short text. RequestLog wraps this middleware and
 * reads the two context items once the request ends.
 */
using Microsoft.AspNetCore.Http;

namespace Tavremond.DevServer.Faults;

/// <summary>Applies the fault rule of a request's path, if any, before and around the real reply.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultTable faults)
{
    public const string AppliedItem = "tavremond.fault";
    public const string CutItem = "tavremond.cut";

    public async Task InvokeAsync(HttpContext context)
    {
        var path = (context.Request.Path.Value ?? "/").TrimStart('/');
        // The admin endpoints stay reachable whatever the rules say, or a "*" rule could never be lifted.
        if (path.StartsWith("admin/", StringComparison.Ordinal) || path == "admin")
        {
            await next(context);
            return;
        }

        // Take counts a hit against a rule's First limit, so call it once per request.
        var rule = faults.Take(path);
        if (rule is null)
        {
            await next(context);
            return;
        }

        // Set before the delay, so a client that leaves while waiting is still logged with its
        // fault.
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

        if (!rule.ChangesBody)
        {
            await next(context);
            return;
        }

        var original = context.Response.Body;
        // The length check is a callback because endpoints set Content-Length later, while they
        // run.
        var faulty = new FaultStream(original, rule, () => context.Response.ContentLength is not null, context.Abort, context.RequestAborted);
        context.Response.Body = faulty;
        try
        {
            await next(context);
            // Handles bodies shorter than the cut: with cutAfter=100 and 40 bytes written, the
            // reply still counts as cut.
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
