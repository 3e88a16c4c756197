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
            var request = context.Request;
            var fault = context.Items.TryGetValue(FaultMiddleware.AppliedItem, out var f) ? f?.ToString() : null;
            var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
            history.Add(new ServedRequest(DateTimeOffset.Now, request.Method, (request.Path.Value ?? "/").TrimStart('/'),
                request.QueryString.Value ?? "", range, context.Response.StatusCode, context.Response.ContentLength, fault,
                context.RequestAborted.IsCancellationRequested, clock.Elapsed.TotalMilliseconds));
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
        while (_requests.Count > capacity && _requests.TryDequeue(out _))
        {
        }

        log?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"{r.Time:HH:mm:ss.fff} {r.Method} /{r.Path}{r.Query}{(r.Range is null ? "" : " " + r.Range)} -> {r.Status}{(r.Length is long n ? $" {n} B" : "")}{(r.Aborted ? " (connection closed)" : "")}{(r.Fault is null ? "" : $" [fault {r.Fault}]")} {r.Milliseconds:0} ms"));
    }
}
