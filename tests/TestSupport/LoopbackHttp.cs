using System.Net;

namespace Tavremond.TestSupport;

/// <summary>Starts an <see cref="HttpListener"/> on a free loopback port.</summary>
public static class LoopbackHttp
{
    /// <summary>
    /// A started listener for <c>http://127.0.0.1:PORT{path}</c>, and that address. A port found free can be
    /// taken again before the listener binds it (by another test's server, or as the local end of a connection
    /// going out), so a port that turns out to be in use is given up for another.
    /// </summary>
    public static HttpListener Listen(string path, out string url)
    {
        for (int attempt = 1; ; attempt++)
        {
            var listener = new HttpListener();
            url = $"http://127.0.0.1:{ReportSink.FreePort()}{path}";
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }
}
