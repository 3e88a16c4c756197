/*
 * Measures each request that passes through the pipeline and records how it ended. The middleware
 * swaps the response body for a counting wrapper, runs the rest of the pipeline, then builds a
 * record from the response, the items the fault handling left on the context and the counted
 * bytes. That record goes to the history, which keeps a bounded queue and hands a formatted line
 * to the log callback. Requests can overlap and share the history given to the constructor, hence
 * the concurrent queue; the counting stream belongs to one request.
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
        // Read before a fault may take the header away.
        var range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        var original = context.Response.Body;
        var counted = new CountingStream(original);
        // The swap has to come before next runs, because bytes written to the original stream
        // directly would not be counted.
        context.Response.Body = counted;
        try
        {
            await next(context);
        }
        finally
        {
            // This runs after an exception too, which still reaches the caller once the request is
            // recorded. The first step puts the server's own stream back, so code outside this
            // middleware writes to it directly again.
            context.Response.Body = original;
            var request = context.Request;
            var fault = context.Items.TryGetValue(FaultMiddleware.AppliedItem, out var f) ? f?.ToString() : null;
            bool aborted = context.RequestAborted.IsCancellationRequested;
            // A connection dropped before any answer has no status.
            int status = aborted && !context.Response.HasStarted ? 0 : context.Response.StatusCode;
            history.Add(new ServedRequest(DateTimeOffset.Now, request.Method, (request.Path.Value ?? "/").TrimStart('/'),
                request.QueryString.Value ?? "", range, status, status == 0 ? null : context.Response.ContentLength, fault,
                aborted || context.Items.ContainsKey(FaultMiddleware.CutItem),
                clock.Elapsed.TotalMilliseconds, context.Connection.RemoteIpAddress?.ToString() ?? "") { Sent = counted.Written });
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
        // Each call adds before it trims, so overlapping calls can exceed the capacity for a
        // moment. With a capacity of 3, a fourth record pushes out the oldest.
        while (_requests.Count > capacity && _requests.TryDequeue(out _))
        {
        }

        // An announced length of 1000 with 400 bytes written prints "1000 B (400 B sent)"; equal
        // numbers print once. A null length differs from any count, so such a reply shows its sent
        // bytes, even 0.
        log?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"{r.Time:HH:mm:ss.fff} {r.Method} /{r.Path}{r.Query}{(r.Range is null ? "" : " " + r.Range)} -> {(r.Status == 0 ? "no answer" : r.Status)}{(r.Length is long n ? $" {n} B" : "")}{(r.Length != r.Sent ? $" ({r.Sent} B sent)" : "")}{(r.Aborted ? " (connection closed)" : "")}{(r.Fault is null ? "" : $" [fault {r.Fault}]")} {r.Milliseconds:0} ms"));
    }
}

/// <summary>Passes a response body through and counts the bytes that went out.</summary>
internal sealed class CountingStream(Stream inner) : Stream
{
    private long _written;

    public long Written => Interlocked.Read(ref _written);

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        inner.Write(buffer, offset, count);
        // Added only after the inner write returns, so a write that throws counts nothing.
        Interlocked.Add(ref _written, count);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await inner.WriteAsync(buffer, cancellationToken);
        Interlocked.Add(ref _written, buffer.Length);
    }

    /// <summary>
    /// Goes through the memory overload, which does the counting, so the bytes are added once.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
