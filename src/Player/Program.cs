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
        if (args.Contains("--help"))
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        var options = PlayerOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }

        Platform.Configure(new PlatformOptions { PersistentDataPath = options.DataDir ?? Platform.DefaultPersistentPath(args) });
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
