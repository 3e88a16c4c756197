using System.Globalization;
using System.Text;
using AssetBundles;
using GameChannel;
using Networks;
using Tavremond.Engine;
using Tavremond.Engine.UI;

/// <summary>
/// The shell's sections of the debug overlay: the Lua state's memory and its garbage per frame, the bundles
/// loaded with their reference counts, the TCP clients' queued bytes, the update's state, and what the content
/// watch last took or refused. Each is written only while the overlay is shown.
/// </summary>
public static class ShellOverlay
{
    private const int BundlesShown = 12;

    public static void Attach(DebugOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var lua = new LuaSample();
        overlay.AddSection("Lua", text => WriteLua(text, lua));
        overlay.AddSection("Bundles", WriteBundles);
        overlay.AddSection("Network", WriteNetwork);
        overlay.AddSection("Update", WriteUpdate);
        overlay.AddSection("Content watch", WriteWatch);
    }

    private sealed class LuaSample
    {
        public long Allocated = -1;
        public int Frame;
        public double GarbageKb = -1;
    }

    private static void WriteLua(StringBuilder text, LuaSample last)
    {
        var env = LuaManager.Existing?.GetLuaEnv();
        if (env is null || env.IsDisposed)
        {
            text.Append("  no Lua state\n");
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var frame = World.Require().Clock.FrameCount;
        var allocated = env.BytesAllocated;
        text.Append(c, $"  memory {env.MemoryInUse / 1024.0:0.0} KB of {env.MemoryLimit / (1024.0 * 1024):0} MB");
        // Two refreshes in one frame (a forced one after the periodic one) show the figure of the last frames again.
        if (last.Allocated >= 0 && frame > last.Frame)
            last.GarbageKb = (allocated - last.Allocated) / 1024.0 / (frame - last.Frame);
        if (last.GarbageKb >= 0)
            text.Append(c, $", garbage {last.GarbageKb:0.00} KB a frame");
        text.Append('\n');
        if (frame > last.Frame || last.Allocated < 0)
        {
            last.Allocated = allocated;
            last.Frame = frame;
        }
    }

    private static void WriteBundles(StringBuilder text)
    {
        var manager = AssetBundleManager.Instance;
        var report = manager.GetReferenceReport();
        var (queued, inFlight, _, assets) = manager.Counts;
        text.Append(CultureInfo.InvariantCulture, $"  {report.Count} loaded, {assets} assets cached, requests {queued} queued and {inFlight} in flight\n");
        foreach (var bundle in report.Take(BundlesShown))
        {
            text.Append("  ").Append(bundle.Name).Append(CultureInfo.InvariantCulture, $"  refs {bundle.ReferenceCount}");
            if (bundle.Resident)
                text.Append(" resident");
            text.Append('\n');
        }
        if (report.Count > BundlesShown)
            text.Append(CultureInfo.InvariantCulture, $"  and {report.Count - BundlesShown} more\n");
    }

    private static void WriteNetwork(StringBuilder text)
    {
        var clients = LiveNetworks.Current();
        if (clients.Count == 0)
            text.Append("  no TCP client\n");
        foreach (var client in clients)
        {
            var queued = client is KrTcpNetwork tcp ? tcp.QueuedSendBytes : 0;
            text.Append("  ").Append(client.Endpoint).Append(client.IsConnect() ? " connected" : " not connected")
                .Append(CultureInfo.InvariantCulture, $", {queued} B to send, {client.QueuedReceiveBytes} B received\n");
        }
    }

    private static void WriteUpdate(StringBuilder text)
    {
        var channel = ChannelManager.Instance;
        text.Append("  app ").Append(Or(channel.appVersion)).Append(", resources ").Append(Or(channel.resVersion))
            .Append(channel.onlineState == "1" ? ", online" : ", offline");
        var updating = World.Require().Scenes.FindComponent<AssetbundleUpdater>() is { IsAlive: true };
        var game = LuaManager.Existing?.HasGameStart == true;
        text.Append(updating ? ", updater running" : game ? ", game started" : ", launching").Append('\n');
        var staging = AssetBundleUtility.GetPersistentDataPath(".staging");
        if (Directory.Exists(staging))
        {
            var files = Directory.GetFiles(staging);
            text.Append(CultureInfo.InvariantCulture, $"  {files.Length} bundles staged, {files.Sum(f => new FileInfo(f).Length) / 1024} KB\n");
        }
    }

    private static string Or(string version) => version.Length == 0 ? "(not read yet)" : version;

    private static void WriteWatch(StringBuilder text)
    {
        var watcher = WatchedContent.Current.Folder is null ? null : ContentWatcher.Instance;
        if (watcher is null)
        {
            text.Append("  off (a development run's --watch)\n");
            return;
        }
        text.Append("  ").Append(watcher.Folder).Append(CultureInfo.InvariantCulture, $", {watcher.Reloads} saves taken\n");
        if (watcher.LastError is { } error)
            text.Append("  ERROR ").Append(error).Append('\n');
        else if (watcher.LastChange is { } change)
            text.Append("  ").Append(change).Append('\n');
    }
}
