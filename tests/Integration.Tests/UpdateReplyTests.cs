using Tavremond.Formats;
using Tavremond.Pack.Signing;

namespace Tavremond.Integration.Tests;

/// <summary>Replies that are well delivered but hostile: an enormous update check, a signed manifest that
/// names a file outside the bundle folder.</summary>
public sealed class UpdateReplyTests
{
    [Fact]
    public async Task A_huge_update_check_reply_is_not_read_as_one_and_the_game_starts_offline()
    {
        await using var rig = await UpdateRig.StartAsync(change: o => o with { CloseContent = new string('长', 4 * 1024 * 1024) });
        var data = rig.NewDataDir();

        var launch = rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));

        Assert.True(launch.Started, launch.Output);
        Assert.Equal((UpdateRig.OldVersion, false), (launch.ResVersion, launch.Online));
        Assert.Equal(SetKind.Old, UpdateRig.Examine(data).Kind);
    }

    [Fact]
    public async Task An_endless_update_check_reply_is_not_read_into_memory_and_the_game_starts_offline()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        long sent = 0;
        using var stop = new CancellationTokenSource();
        var serving = Task.Run(async () =>
        {
            var chunk = new byte[1 << 20];
            Array.Fill(chunk, (byte)'x');
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                try
                {
                    // The request's first bytes are enough: the answer does not depend on it.
                    _ = await stream.ReadAsync(new byte[8192], stop.Token);
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"close_content\":\""u8.ToArray(), stop.Token);
                    while (!stop.IsCancellationRequested)
                    {
                        await stream.WriteAsync(chunk, stop.Token);
                        Interlocked.Add(ref sent, chunk.Length);
                    }
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException)
                {
                    // The client hung up.
                }
            }
        });
        var data = Path.Combine(Path.GetTempPath(), "tavremond-endless", Guid.NewGuid().ToString("N"));
        try
        {
            string output;
            using (var player = PlayerProcess.Start(data, "--headless", "--frames", "100000", "--auto-confirm", "0.05",
                "--center-url", $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/"))
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < deadline && !player.HasExited && !player.Output.Contains("Game start:", StringComparison.Ordinal))
                    Thread.Sleep(20);
                player.Kill();
                output = player.Output;
            }
            Assert.Contains($"resource version {UpdateRig.OldVersion}, offline", output, StringComparison.Ordinal);
            // The reply is dropped once it passes the reply limit: what the server got out is what socket
            // buffers hold, not the gigabytes it could have pushed in the check's four seconds.
            Assert.True(Interlocked.Read(ref sent) < 64L << 20, $"{Interlocked.Read(ref sent)} bytes were taken from the server");
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            await Task.WhenAny(serving, Task.Delay(5000));
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
