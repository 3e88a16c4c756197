using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Tavremond.TestSupport;

/// <summary>A real HTTP server on loopback that answers every request with "ok" and records what it saw.</summary>
public sealed class RecordingHttpServer : IDisposable
{
    private readonly HttpListener _listener;

    public RecordingHttpServer()
    {
        _listener = LoopbackHttp.Listen("/", out var url);
        BaseUrl = url;
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>When set, every answer claims this content encoding (its "ok" body does not have it).</summary>
    public string? ContentEncoding { get; set; }

    /// <summary>Raw request target (path and query as sent), method and body, in arrival order.</summary>
    public ConcurrentQueue<(string Target, string Method, string Body)> Seen { get; } = new();

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try
            {
                c = await _listener.GetContextAsync();
            }
            catch (Exception) when (!_listener.IsListening)
            {
                return;
            }
            using (var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8))
                Seen.Enqueue((c.Request.RawUrl ?? "", c.Request.HttpMethod, await reader.ReadToEndAsync()));
            var body = "ok"u8.ToArray();
            if (ContentEncoding is not null)
                c.Response.AddHeader("Content-Encoding", ContentEncoding);
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
