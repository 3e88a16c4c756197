using Tavremond.Engine;
using Tavremond.Engine.Device;

namespace Tavremond.Pack.Tests;

/// <summary>A headless world whose package folder is the given one, as the shell's own tests set it up.</summary>
public sealed class ShellHost : IDisposable
{
    public ShellHost(string packagePath, string persistentPath)
    {
        Directory.CreateDirectory(persistentPath);
        Platform.Configure(new PlatformOptions { PackageDataPath = packagePath, PersistentDataPath = persistentPath, DeviceModel = "TestDevice" });
        URLSetting.REPORT_ERROR_URL = "";
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public bool StepUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            Host.Step(1f / 60f);
            Thread.Sleep(1);
        }

        return condition();
    }

    public void Dispose() => Host.Dispose();
}
