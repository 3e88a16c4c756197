using System.Diagnostics;
using Xunit;

namespace Tavremond.TestSupport;

/// <summary>
/// A small tmpfs mounted on a fresh folder, to see what the shell does when the disk fills up. Mounting needs
/// root (the CI machine runs the tests as root); elsewhere <see cref="Unavailable"/> says why it cannot.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    public SmallDisk(int kilobytes = 512)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavremond-disk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path);
        if (error is not null)
            throw new InvalidOperationException("Cannot mount a small disk: " + error);
    }

    /// <summary>Null when small disks can be mounted here; otherwise the reason, for a skip message.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>The mount point.</summary>
    public string Path { get; }

    private string FillerPath => System.IO.Path.Combine(Path, "filler.bin");

    /// <summary>Fills the disk until at most <paramref name="leaveFree"/> bytes (rounded to whole pages) stay free.</summary>
    public void Fill(long leaveFree = 0)
    {
        using (var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write))
        {
            var page = new byte[4096];
            try
            {
                while (new DriveInfo(Path).AvailableFreeSpace > leaveFree)
                    filler.Write(page);
                filler.Flush();
            }
            catch (IOException)
            {
                // Full.
            }
        }
    }

    /// <summary>Makes the disk this size, keeping what it holds.</summary>
    public void Resize(int kilobytes)
    {
        var error = Run("mount", "-o", $"remount,size={kilobytes}k", Path);
        if (error is not null)
            throw new InvalidOperationException("Cannot resize the small disk: " + error);
    }

    /// <summary>Gives the filler's space back.</summary>
    public void Free() => File.Delete(FillerPath);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return "small disks are tmpfs mounts, which need Linux";
        if (Environment.UserName != "root")
            return "mounting a small tmpfs needs root (CI runs as root)";
        try
        {
            using var disk = new SmallDisk(64);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return ex.Message;
        }
    }

    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"{program} exited with {process.ExitCode}: {errors.Trim()}";
    }
}

/// <summary>A test that needs a small disk: skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason)
            Skip = "No small disk: " + reason;
    }
}

/// <summary>A table of cases that needs a small disk.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.Unavailable is { } reason)
            Skip = "No small disk: " + reason;
    }
}
