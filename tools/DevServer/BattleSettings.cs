using Tavremond.DevServer.Battle;

namespace Tavremond.DevServer;

// Command-line switches of the battle server (ASP.NET configuration keys, so --battle-port 9000 and
// --battle-port=9000 both work).
internal static class BattleSettings
{
    public static BattleServerOptions ReadOptions(IConfiguration config) => new()
    {
        Port = config.GetValue("battle-port", BattleServerOptions.DefaultPort),
        FramesPerSecond = config.GetValue("battle-rate", 15),
    };

    public static void ApplyFaults(IConfiguration config, BattleFaults faults)
    {
        faults.SplitWriteChunk = config.GetValue("battle-split-writes", 0);
        faults.SplitWriteDelayMs = config.GetValue("battle-split-delay-ms", 2);
        faults.GlueFrames = config.GetValue("battle-glue-frames", 1);
        faults.Stalled = config.GetValue("battle-stall", false);
        faults.CloseAfterFrames = config.GetValue("battle-close-after", 0);
        faults.FrameSizeTest = config.GetValue("battle-frame-size-test", 0);
        faults.MalformedLength = config.GetValue<int?>("battle-malformed-length", null);
    }
}
