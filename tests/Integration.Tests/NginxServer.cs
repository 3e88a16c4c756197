using System.Diagnostics;
using System.Text;
using Tavremond.PackageLayout;

namespace Tavremond.Integration.Tests;

/// <summary>
/// nginx on a loopback port with a configuration of its own in a temporary folder, serving a pack tool's
/// resource folder under "AssetBundles/" and a fixed update-check reply: any static server can host an update.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string UpdateCheckPath = UpdateCheckAddress.Path;

    private readonly Process _process;
    private readonly string _folder;

    public NginxServer(string resources, string replyJsonTemplate)
    {
        _folder = Path.Combine(Path.GetTempPath(), "tavremond-nginx", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        int port = ReportSink.FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        File.WriteAllText(Path.Combine(_folder, "check.json"), replyJsonTemplate.Replace("{base}", BaseUrl, StringComparison.Ordinal));
        var conf = new StringBuilder()
            .Append("daemon off;\nworker_processes 1;\n")
            .Append($"pid {_folder}/nginx.pid;\nerror_log {_folder}/error.log;\n")
            .Append("events { worker_connections 64; }\n")
            .Append("http {\n")
            .Append($"  access_log {_folder}/access.log;\n")
            .Append($"  client_body_temp_path {_folder}/body; proxy_temp_path {_folder}/proxy; fastcgi_temp_path {_folder}/fastcgi;\n")
            .Append($"  uwsgi_temp_path {_folder}/uwsgi; scgi_temp_path {_folder}/scgi;\n")
            .Append("  default_type application/octet-stream;\n")
            .Append($"  server {{\n    listen 127.0.0.1:{port};\n")
            .Append($"    location = /{UpdateCheckPath} {{ default_type application/json; alias {_folder}/check.json; }}\n")
            .Append($"    location /AssetBundles/ {{ alias {Path.GetFullPath(resources).TrimEnd('/')}/; }}\n")
            .Append("  }\n}\n");
        var confFile = Path.Combine(_folder, "nginx.conf");
        File.WriteAllText(confFile, conf.ToString());
        var start = new ProcessStartInfo(Executable!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-p", _folder, "-c", confFile })
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        WaitUntilListening(port);
    }

    /// <summary>nginx's executable, or null when it is not installed.</summary>
    public static string? Executable =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public string BaseUrl { get; }

    /// <summary>The request lines nginx logged.</summary>
    public string[] AccessLog
    {
        get
        {
            var file = Path.Combine(_folder, "access.log");
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    private void WaitUntilListening(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd() + ReadError());
            try
            {
                using var client = new System.Net.Sockets.TcpClient();
                client.Connect("127.0.0.1", port);
                return;
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen: " + ReadError());
    }

    private string ReadError()
    {
        var file = Path.Combine(_folder, "error.log");
        return File.Exists(file) ? File.ReadAllText(file) : "";
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test that needs nginx: skipped with a message when it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Executable is null)
            Skip = "nginx is not installed (apt-get install nginx): the update served by a plain static server is not tried.";
    }
}
