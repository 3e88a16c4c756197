using System.Reflection;
using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Player;

public static class Program
{
    /// <summary>A development build may watch a content folder; a release build (-c Release, or
    /// -p:TavremondDevelopmentTools=false) never does.</summary>
    internal static bool IsDevelopmentBuild =>
        typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Any(a => a.Key == "Tavremond.DevelopmentTools" && string.Equals(a.Value, "true", StringComparison.OrdinalIgnoreCase));

    public static int Main(string[] args)
    {
        var commandLine = new PlayerCommandLine(IsDevelopmentBuild);
        var options = commandLine.Parse(args, Environment.GetEnvironmentVariable, out var errors);
        if (options is null)
        {
            if (errors.Count == 0)
            {
                commandLine.WriteHelp(Console.Out);
                return 0;
            }
            PlayerCommandLine.WriteErrors(errors, Console.Error);
            return 2;
        }

        Platform.Configure(new PlatformOptions
        {
            PersistentDataPath = options.DataDir ?? Platform.DefaultPersistentPath(),
            PackageDataPath = options.PackageDir,
        });
        EngineLog.OpenPlayerLog(Platform.PersistentDataPath);
        try
        {
            if (options.CenterUrl is not null)
                ChannelSettings.UseCenterUrl(options.CenterUrl);
            // The store accounts answer at the center address unless they run elsewhere (a release on a CDN).
            if ((options.AccountsUrl ?? options.CenterUrl) is { } accountsUrl)
                StoreSettings.UseAccountsUrl(accountsUrl);
            AutoConfirm.Seconds = options.AutoConfirmSeconds;
            Platform.ScreenSleepEnabled = false;
            UIComponents.Register(ComponentRegistry.Default);
            return WindowHost.Run(options.Window, (host, presentation) =>
            {
                var overlay = DebugOverlay.Install(host.World, presentation.DrawList);
                ShellOverlay.Attach(overlay);
                if (options.ShowOverlay)
                    overlay.Show();
                if (options.WatchDir is { } watch)
                    ContentWatcher.Instance.Watch(watch);
                if (options.BundleReport)
                    BundleReportAtQuit.Install(host.World);
                LaunchScene.Load(host.World);
            });
        }
        finally
        {
            EngineLog.ClosePlayerLog();
        }
    }
}
