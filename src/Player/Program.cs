using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;
using Tavremond.Sdk.Dialogs;
using Tavremond.Sdk.Store;

namespace Tavremond.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        var commandLine = new PlayerCommandLine();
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

        Platform.Configure(new PlatformOptions { PersistentDataPath = options.DataDir ?? Platform.DefaultPersistentPath() });
        EngineLog.OpenPlayerLog(Platform.PersistentDataPath);
        try
        {
            if (options.CenterUrl is not null)
            {
                ChannelSettings.UseCenterUrl(options.CenterUrl);
                // The development store keeps its accounts on the same center server.
                StoreLogin.Provider = new DevelopmentStoreLogin(options.CenterUrl);
            }
            AutoConfirm.Seconds = options.AutoConfirmSeconds;
            Platform.ScreenSleepEnabled = false;
            UIComponents.Register(ComponentRegistry.Default);
            return WindowHost.Run(options.Window, (host, _) => LaunchScene.Load(host.World));
        }
        finally
        {
            EngineLog.ClosePlayerLog();
        }
    }
}
