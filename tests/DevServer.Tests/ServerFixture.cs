using System.Net.Sockets;
using System.Text;
using Tavremond.DevServer.Accounts;

namespace Tavremond.DevServer.Tests;

/// <summary>
/// A resource folder like the pack tool writes, a file beside it that must never be served, and a server on an
/// ephemeral port serving the folder. Each test gets its own.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string Secret = "outside the resource folder";

    private ServerFixture(string root, DevServerHost host, List<string> lines)
    {
        Root = root;
        Host = host;
        Lines = lines;
        Client = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public string Root { get; }

    public string Resources => Path.Combine(Root, "resources");

    public DevServerHost Host { get; }

    public HttpClient Client { get; }

    /// <summary>What the server printed.</summary>
    public List<string> Lines { get; }

    /// <summary>The bundle the fault tests fetch: 5000 bytes, byte i is i * 31 mod 251.</summary>
    public static byte[] Bundle { get; } = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 % 251)).ToArray();

    public static async Task<ServerFixture> StartAsync(Func<DevServerOptions, DevServerOptions>? change = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "tavremond-devserver-tests", Guid.NewGuid().ToString("N"));
        var resources = Path.Combine(root, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        File.WriteAllText(Path.Combine(resources, "app_version.bytes"), "1.0.0\n");
        File.WriteAllText(Path.Combine(resources, "res_version.bytes"), "1.0.1\r\n");
        File.WriteAllBytes(Path.Combine(resources, "lua.assetbundle"), Bundle);
        File.WriteAllText(Path.Combine(resources, "ui", "textures.assetbundle"), "textures");
        File.WriteAllText(Path.Combine(resources, ".hidden"), Secret);
        File.WriteAllText(Path.Combine(root, "secret.txt"), Secret);
        var lines = new List<string>();
        var options = new DevServerOptions
        {
            Port = 0,
            ResourcesFolder = resources,
            ReportsFile = Path.Combine(root, "reports.log"),
            Accounts = new AccountStore(Path.Combine(root, "accounts.db"), iterations: 1000),
            Log = line =>
            {
                lock (lines)
                    lines.Add(line);
            },
        };
        var host = await DevServerHost.StartAsync(change is null ? options : change(options));
        return new ServerFixture(root, host, lines);
    }

    /// <summary>
    /// The requests served once at least <paramref name="count"/> are recorded: a dropped connection reaches the
    /// client before the server has finished with the request.
    /// </summary>
    public async Task<IReadOnlyList<ServedRequest>> RequestsAsync(int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Host.Requests.Count < count && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        return Host.Requests;
    }

    /// <summary>Sends a request target exactly as given (HttpClient would tidy "..") and returns status line and body.</summary>
    public async Task<(int Status, string Response)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Host.BaseAddress.Host, Host.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        return (int.Parse(response.Split(' ')[1]), response);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
