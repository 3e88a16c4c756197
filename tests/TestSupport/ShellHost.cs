using Tavremond.Engine;
using Tavremond.Engine.Device;

namespace Tavremond.TestSupport;

/// <summary>
/// A fresh headless world with its own package and persistent folders for one test, and its own managers,
/// settings and error reports (they belong to the world), so that tests run side by side. Make it outside an
/// async method, or before its first await, so that it stays the test's current world.
/// </summary>
public sealed class ShellHost : IDisposable
{
    public ShellHost()
        : this(null, null)
    {
    }

    /// <summary>A world reading its package from <paramref name="packagePath"/> (a fresh folder when null);
    /// <paramref name="stages"/> give it input and drawing (a <see cref="Presentation"/> to click on).</summary>
    public ShellHost(string? packagePath, string? persistentPath, IFrameStages? stages = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tavremond-tests", Guid.NewGuid().ToString("N"));
        PackagePath = packagePath ?? Path.Combine(Root, "package");
        PersistentPath = persistentPath ?? Path.Combine(Root, "persistent");
        Directory.CreateDirectory(PackagePath);
        Directory.CreateDirectory(PersistentPath);
        Platform.Configure(new PlatformOptions { PackageDataPath = PackagePath, PersistentDataPath = PersistentPath, DeviceModel = "TestDevice" });
        Logger.ResetReporting();
        URLSetting.REPORT_ERROR_URL = "";
        Host = new HeadlessHost(stages);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string Root { get; }

    public string PackagePath { get; }

    public string PersistentPath { get; }

    /// <summary>Steps frames until the condition holds, letting real time pass for background work.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan timeout, float frameSeconds = 1f / 60f)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            Host.Step(frameSeconds);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Dispose();
        Logger.ResetReporting();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
