/*
 * Times each request around the rest of the pipeline, then turns its outcome into a ServedRequest.
 * RequestHistory queues that record, trims the oldest and writes the log line. The middleware must
 * sit outside FaultMiddleware, whose context items tell it which rule applied and whether the body
 * was cut.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Tavremond.DevServer.Faults;

namespace Tavremond.DevServer;

/// <summary>Prints one line per request served and keeps the latest requests for tests.</summary>
internal sealed class RequestLog(RequestDelegate next, RequestHistory history)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await next(context);
        }
        finally
        {
            // Runs in finally, so requests that throw or are cancelled during a fault delay are
            // recorded too.
            var request = context.Request;
            var fault = context.Items.TryGetValue(FaultMiddleware.AppliedItem, out var f) ? f?.ToString() : null;
            var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
            bool aborted = context.RequestAborted.IsCancellationRequested;
            // A connection dropped before any answer has no status.
            int status = aborted && !context.Response.HasStarted ? 0 : context.Response.StatusCode;
            // A cut reply with an announced length may end without RequestAborted being signalled,
            // so the cut item also marks it as closed.
            history.Add(new ServedRequest(DateTimeOffset.Now, request.Method, (request.Path.Value ?? "/").TrimStart('/'),
                request.QueryString.Value ?? "", range, status, status == 0 ? null : context.Response.ContentLength, fault,
                aborted || context.Items.ContainsKey(FaultMiddleware.CutItem),
                clock.Elapsed.TotalMilliseconds, context.Connection.RemoteIpAddress?.ToString() ?? ""));
        }
    }
}

internal sealed class RequestHistory(int capacity, Action<string>? log)
{
    private readonly ConcurrentQueue<ServedRequest> _requests = new();

    public IReadOnlyList<ServedRequest> Snapshot() => _requests.ToArray();

    public void Clear() => _requests.Clear();

    public void Add(ServedRequest r)
    {
        _requests.Enqueue(r);
        // With capacity 2, a third request pushes out the first. Concurrent adds can exceed the
        // limit briefly, until their loops catch up.
        while (_requests.Count > capacity && _requests.TryDequeue(out _))
        {
        }

        // Status 0 prints as "no answer"; without a log the text isn't even built.
        log?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"{r.Time:HH:mm:ss.fff} {r.Method} /{r.Path}{r.Query}{(r.Range is null ? "" : " " + r.Range)} -> {(r.Status == 0 ? "no answer" : r.Status)}{(r.Length is long n ? $" {n} B" : "")}{(r.Aborted ? " (connection closed)" : "")}{(r.Fault is null ? "" : $" [fault {r.Fault}]")} {r.Milliseconds:0} ms"));
    }
}
