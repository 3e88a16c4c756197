using System.Diagnostics;
using System.Text;

namespace Tavremond.Integration.Tests;

/// <summary>The built player in a child process, with its output collected as it comes.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private PlayerProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The built player with its sample package beside it.</summary>
    public static string PlayerDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Player", "bin", config, "net10.0", "Tavremond.Player.dll");
                if (File.Exists(candidate))
                    return candidate;
            }
            throw new FileNotFoundException("The player was not built.");
        }
    }

    /// <summary>Runs <paramref name="start"/> (its output redirected) to its end: the exit code and everything it
    /// wrote. A process still running after a minute and a half fails the test.</summary>
    public static (int ExitCode, string Output) RunToEnd(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the player did not stop");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Starts the player on <paramref name="dataDir"/> with <paramref name="args"/>.</summary>
    public static PlayerProcess Start(string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(PlayerDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        return new PlayerProcess(Process.Start(start)!);
    }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The most memory the player's process has held so far (its peak resident set); 0 where the
    /// system does not say.</summary>
    public long PeakMemoryBytes
    {
        get
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
            }
            return 0;
        }
    }

    /// <summary>Ends the player at once, as a crash or a power cut would (SIGKILL).</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }
}
