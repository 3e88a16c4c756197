using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavremond.TestSupport;

/// <summary>A real HTTP listener on a free loopback port that records every request body it receives.</summary>
public sealed class ReportSink : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public ReportSink()
    {
        _listener = LoopbackHttp.Listen("/report/", out var url);
        Url = url;
        _ = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public ConcurrentQueue<(string Method, string Body)> Requests { get; } = new();

    /// <summary>Milliseconds each answer is held back, to keep an upload in flight.</summary>
    public int DelayMilliseconds { get; set; }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                Requests.Enqueue((context.Request.HttpMethod, await reader.ReadToEndAsync()));
            if (DelayMilliseconds > 0)
                await Task.Delay(DelayMilliseconds);
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
