using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;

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
            return RunHeadless(options);
        }
        finally
        {
            EngineLog.ClosePlayerLog();
        }
    }

    private static int RunHeadless(PlayerOptions options)
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register(LaunchScene.Name, LaunchScene.Build);
        host.World.Scenes.Load(LaunchScene.Name);
        int frames = options.Frames ?? 600;
        host.Run(frames, host.DefaultDelta);
        EngineLog.Info($"Ran {host.FramesRun} frames headless.");
        return 0;
    }
}
