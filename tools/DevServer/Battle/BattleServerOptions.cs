using System.Net;

namespace Tavremond.DevServer.Battle;

public sealed class BattleServerOptions
{
    public const int DefaultPort = 8021;

    // Loopback unless told otherwise: the development server is not meant to be reached from the network.
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    // 0 takes an ephemeral port (what tests use); read the bound one from BattleServer.Port.
    public int Port { get; init; } = DefaultPort;

    public int FramesPerSecond { get; init; } = 15;

    // Every n-th frame is flagged is_check_frame = 1.
    public int CheckFrameInterval { get; init; } = 15;

    // Largest command frame a client may send, length field included.
    public int MaxCommandFrameLength { get; init; } = 64 * 1024;

    // Frames queued for one client beyond this mean it stopped reading; it is dropped rather than buffered.
    public int MaxQueuedFramesPerClient { get; init; } = 1024;
}
