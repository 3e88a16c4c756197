using Networks;
using Tavremond.DevServer.Battle;

namespace Tavremond.Shell.Tests.Net;

// The client against the development battle server, in-process on an ephemeral loopback port.
[Collection(ProcessWideCollection.Name)]
public sealed class BattleServerTests : IAsyncLifetime
{
    private readonly BattleServer _server = new(new BattleServerOptions { Port = 0, FramesPerSecond = 60 });
    private readonly List<ClientProbe> _clients = new();

    public Task InitializeAsync()
    {
        Logger.ResetReporting();
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        await _server.DisposeAsync();
    }

    private ClientProbe Join(int maxReceiveBuffer = 4096)
    {
        var probe = new ClientProbe(maxReceiveBuffer);
        _clients.Add(probe);
        probe.ConnectAndWait("127.0.0.1", _server.Port);
        return probe;
    }

    private static List<DecodedFrame> Decoded(ClientProbe probe) => probe.Frames.Select(BattleWireReader.DecodeFrame).ToList();

    [Fact]
    public void Commands_reach_every_player_in_the_sender_s_slot()
    {
        var first = Join();
        var second = Join();
        second.Pump(() => Decoded(second).Any(f => f.ToSlot == 2), "a frame with both slots");

        first.Client.SendMessage(BattleWireReader.CommandFrame(7, 42, [9, 8, 7]));
        foreach (var probe in new[] { first, second })
        {
            probe.Pump(() => Decoded(probe).Any(f => f.Slots.Any(s => s.Commands.Count > 0)), "the relayed command");
            var frame = Decoded(probe).First(f => f.Slots.Any(s => s.Commands.Count > 0));
            Assert.Equal((1, 2), (frame.FromSlot, frame.ToSlot));
            Assert.Equal([1, 2], frame.Slots.Select(s => s.Slot));
            var relayed = Assert.Single(frame.Slots[0].Commands);
            Assert.Equal(frame.CurrFrame, relayed.ServerFrame);
            Assert.Equal((7, 42u), (relayed.Cmd!.CmdId, relayed.Cmd.Uid));
            Assert.Equal([9, 8, 7], relayed.Cmd.CmdData);
            Assert.Empty(frame.Slots[1].Commands);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(0, 4)]
    [InlineData(3, 3)]
    public void Split_and_glued_writes_deliver_every_frame_once_and_in_order(int splitChunk, int glueFrames)
    {
        _server.Faults.SplitWriteChunk = splitChunk;
        _server.Faults.GlueFrames = glueFrames;
        var probe = Join();

        probe.PumpFrames(12);

        var frames = Decoded(probe).Select(f => f.CurrFrame).ToList();
        Assert.Equal(Enumerable.Range(frames[0], frames.Count), frames);
        Assert.True(probe.Client.IsConnect());
    }

    [Fact]
    public void Frame_of_the_buffer_size_is_taken_and_one_byte_more_ends_the_connection()
    {
        _server.Faults.FrameSizeTest = 1024;
        var probe = Join(1024);

        probe.Pump(() => probe.Events.Count >= 2, "the connection to end");

        Assert.Contains(probe.Frames, f => f.Length == 1024);
        Assert.DoesNotContain(probe.Frames, f => f.Length > 1024);
        Assert.Equal((NetEvent.Closed, ESocketError.ERROR_4), (probe.Events[1].Handler, probe.Events[1].Result));
        Assert.StartsWith("Receive from sever no enough buff size:", probe.Events[1].Msg);
    }

    [Fact]
    public void Length_field_below_four_ends_the_connection()
    {
        _server.Faults.MalformedLength = 1;
        var probe = Join();

        probe.Pump(() => probe.Events.Count >= 2, "the connection to end");

        Assert.Equal((NetEvent.Closed, ESocketError.ERROR_4), (probe.Events[1].Handler, probe.Events[1].Result));
        Assert.Single(probe.Frames);
        Assert.Contains("Tcp receive package err : ", Assert.Single(Logger.PendingErrors()));
    }

    [Fact]
    public void Reset_by_the_server_ends_the_connection_and_a_reconnect_gets_frames_again()
    {
        var probe = Join();
        probe.PumpFrames(1);

        _server.CloseAllAbruptly();
        probe.Pump(() => probe.Events.Count >= 2, "the reset");
        Assert.Equal(NetEvent.Closed, probe.Events[1].Handler);
        Assert.Equal(ESocketError.ERROR_4, probe.Events[1].Result);
        Assert.False(probe.Client.IsConnect());

        var received = probe.Frames.Count;
        probe.ConnectAndWait("127.0.0.1", _server.Port);
        probe.PumpFrames(received + 3);
        Assert.True(probe.Client.IsConnect());
    }

    [Fact]
    public void Close_after_frames_resets_each_connection_after_that_many()
    {
        _server.Faults.CloseAfterFrames = 3;
        var probe = Join();

        probe.Pump(() => probe.Events.Count >= 2, "the reset");

        Assert.Equal(3, probe.Frames.Count);
        Assert.Equal(NetEvent.Closed, probe.Events[1].Handler);
    }

    [Fact]
    public void Stalled_server_holds_frames_back_and_resumes_where_it_stopped()
    {
        var probe = Join();
        probe.PumpFrames(2);
        _server.Faults.Stalled = true;
        Thread.Sleep(50);
        var frameAtStall = _server.CurrentFrame;
        Thread.Sleep(200);
        Assert.Equal(frameAtStall, _server.CurrentFrame);
        var received = probe.Frames.Count;

        _server.Faults.Stalled = false;
        probe.PumpFrames(received + 3);

        var frames = Decoded(probe).Select(f => f.CurrFrame).ToList();
        Assert.Equal(Enumerable.Range(frames[0], frames.Count), frames);
        Assert.True(probe.Client.IsConnect());
    }

    private static IEnumerable<int> RoomCommandsOf(DecodedFrame frame) =>
        frame.Slots.SelectMany(s => s.Commands).Select(c => c.Cmd!.CmdId).Where(BattleRoomCommands.IsRoomCommand);

    [Fact]
    public void The_only_player_pauses_the_room_and_resumes_it_where_it_stopped()
    {
        var probe = Join();
        probe.PumpFrames(2);

        probe.Client.SendMessage(BattleWireReader.CommandFrame(BattleRoomCommands.Pause, 5, []));
        probe.Pump(() => Decoded(probe).Any(f => RoomCommandsOf(f).Any()), "the pause in a frame");
        Assert.True(_server.IsPaused);
        var pausedAt = Decoded(probe).Last();
        var framesAtPause = probe.Frames.Count;
        Assert.Equal([BattleRoomCommands.Pause], RoomCommandsOf(pausedAt));
        Thread.Sleep(200);
        probe.Client.UpdateNetwork();
        Assert.Equal(pausedAt.CurrFrame, _server.CurrentFrame);
        Assert.Equal(framesAtPause, probe.Frames.Count);

        probe.Client.SendMessage(BattleWireReader.CommandFrame(BattleRoomCommands.Resume, 5, []));
        var received = probe.Frames.Count;
        probe.PumpFrames(received + 3);
        Assert.False(_server.IsPaused);
        var after = Decoded(probe).Skip(received).ToList();
        Assert.Equal(pausedAt.CurrFrame + 1, after[0].CurrFrame);
        Assert.Equal([BattleRoomCommands.Resume], RoomCommandsOf(after[0]));
        Assert.All(after.Skip(1), f => Assert.Empty(RoomCommandsOf(f)));
    }

    [Fact]
    public void A_room_of_two_goes_on_and_relays_no_room_command()
    {
        var first = Join();
        var second = Join();
        second.Pump(() => Decoded(second).Any(f => f.ToSlot == 2), "a frame with both slots");

        first.Client.SendMessage(BattleWireReader.CommandFrame(BattleRoomCommands.Pause, 5, []));
        first.Client.SendMessage(BattleWireReader.CommandFrame(1, 5, [8]));
        first.Pump(() => Decoded(first).Any(f => f.Slots.Any(s => s.Commands.Count > 0)), "the game's command");
        var received = first.Frames.Count;
        first.PumpFrames(received + 3);

        Assert.False(_server.IsPaused);
        Assert.All(Decoded(first), f => Assert.Empty(RoomCommandsOf(f)));
        var relayed = Decoded(first).SelectMany(f => f.Slots).SelectMany(s => s.Commands);
        Assert.Equal([1], relayed.Select(c => c.Cmd!.CmdId));
    }

    [Fact]
    public void A_pause_ends_when_its_player_leaves()
    {
        var probe = Join();
        probe.PumpFrames(1);
        probe.Client.SendMessage(BattleWireReader.CommandFrame(BattleRoomCommands.Pause, 5, []));
        probe.Pump(() => _server.IsPaused, "the pause");

        probe.Client.Close();
        var frame = _server.CurrentFrame;
        var deadline = DateTime.UtcNow + ClientProbe.WaitLimit;
        while (_server.CurrentFrame <= frame)
        {
            Assert.True(DateTime.UtcNow < deadline, "the room stayed paused without its player");
            Thread.Sleep(5);
        }

        Assert.False(_server.IsPaused);
    }

    [Fact]
    public void Garbled_frames_keep_their_length_and_do_not_decode()
    {
        _server.Faults.GarbleFrames = true;
        var probe = Join();
        probe.PumpFrames(2);

        foreach (var frame in probe.Frames)
        {
            Assert.Equal(frame.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame));
            Assert.Throws<Google.Protobuf.InvalidProtocolBufferException>(() => BattleWireReader.DecodeFrame(frame));
        }

        Assert.True(probe.Client.IsConnect());
    }
}
