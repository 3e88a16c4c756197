/*
 * Gives a shell a Lua environment, a logger helper and a connected TCP client, disposes it, and
 * checks that each of them has ended although a handler of the Ending event threw.
 */
using Networks;
using Tavremond.Shell.Tests.Net;

namespace Tavremond.Shell.Tests;

public sealed class WorldEndTests
{
    [Fact]
    public void A_disposed_host_leaves_no_live_Lua_environment_or_connection()
    {
        using var peer = new LoopbackPeer();
        var shell = new ShellHost();
        ClientProbe? probe = null;
        try
        {
            // A handler that fails at the end must not keep what follows it from ending.
            shell.World.Ending += () => throw new InvalidOperationException("a handler that fails at the end");
            var lua = LuaManager.Instance;
            var env = lua.GetLuaEnv()!;
            env.DoString("kept = 1", "probe");
            var helper = LoggerHelper.Instance;
            probe = new ClientProbe();
            probe.ConnectAndWait("127.0.0.1", peer.Port);
            var server = peer.Accept();
            shell.Host.Step();

            shell.Dispose();

            Assert.True(env.IsDisposed);
            Assert.Throws<ObjectDisposedException>(() => env.GetGlobal("kept"));
            Assert.Null(lua.GetLuaEnv());
            Assert.False(probe.Client.IsConnect());
            Assert.Equal(SOCKSTAT.CLOSED, (SOCKSTAT)probe.Client.getStatus());
            // The peer sees the connection end.
            server.ReceiveTimeout = (int)ClientProbe.WaitLimit.TotalMilliseconds;
            // Receive gives 0 when the other side has closed the connection; the timeout turns a
            // missing close into an exception instead of a hang.
            Assert.Equal(0, server.Receive(new byte[16]));
            Assert.False(helper.IsAlive);
            Assert.Null(LoggerHelper.Current);
        }
        finally
        {
            probe?.Dispose();
            // On the normal path this is the second call, so Dispose must allow being repeated; it
            // matters when a step before the first call fails.
            shell.Dispose();
        }
    }
}
