using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavremond.DevServer.Battle;

// The development battle server: players connect over TCP, send one_cmd commands as length-prefixed frames,
// and every tick each of them receives one ntf_battle_frame_data frame carrying the commands that every slot
// sent since the previous tick. Slots are numbered from 1 in order of connection; a freed slot is reused. The
// only player of a room may pause it (BattleRoomCommands).
public sealed class BattleServer : IAsyncDisposable
{
    private readonly BattleServerOptions _options;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _sessionsLock = new();
    private readonly SortedList<int, BattleSession> _sessions = new();
    private readonly List<Task> _sessionTasks = new();
    private readonly Stopwatch _clock = new();
    private Socket? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private Task _tickLoop = Task.CompletedTask;
    private int _frame;
    private BattleSession? _pausedBy;

    public BattleServer(BattleServerOptions options, Action<string>? log = null)
    {
        _options = options;
        _log = log ?? (_ => { });
    }

    public BattleFaults Faults { get; } = new();

    // The bound port; known once Start has returned.
    public int Port { get; private set; }

    public int CurrentFrame => Volatile.Read(ref _frame);

    // True while the room's only player has it paused.
    public bool IsPaused => Volatile.Read(ref _pausedBy) is not null;

    public int ClientCount
    {
        get
        {
            lock (_sessionsLock)
            {
                return _sessions.Count;
            }
        }
    }

    public void Start()
    {
        var listener = new Socket(_options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(_options.Address, _options.Port));
        listener.Listen();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _clock.Start();
        _acceptLoop = AcceptLoopAsync(listener, _stop.Token);
        _tickLoop = TickLoopAsync(_stop.Token);
        _log($"battle server on {_options.Address}:{Port}, {_options.FramesPerSecond} frames/s");
    }

    // Sends every connected client a valid frame of exactly totalLength bytes, length field included.
    public void InjectFrameOfSize(int totalLength) => Broadcast(BattleFrameEncoder.EncodePadded(totalLength, CurrentFrame));

    // Sends every connected client a bare length field, for example one below 4.
    public void InjectLengthField(int value) => Broadcast(BattleWire.LengthField(value));

    public void CloseAllAbruptly()
    {
        foreach (var session in Snapshot())
        {
            session.Abort();
        }
    }

    public async Task StopAsync()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        await _stop.CancelAsync();
        _listener?.Dispose();
        CloseAllAbruptly();
        Task[] running;
        lock (_sessionsLock)
        {
            running = [.. _sessionTasks, _acceptLoop, _tickLoop];
        }

        await Task.WhenAll(running.Select(SwallowEnd));
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(Socket listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var socket = await listener.AcceptAsync(ct);
            socket.NoDelay = true;
            lock (_sessionsLock)
            {
                var slot = 1;
                while (_sessions.ContainsKey(slot))
                {
                    slot++;
                }

                var session = new BattleSession(slot, socket, Faults, _options, _log);
                _sessions.Add(slot, session);
                _sessionTasks.Add(RunSessionAsync(session, ct));
                _log($"slot {slot}: connected from {socket.RemoteEndPoint}");
            }
        }
    }

    private async Task RunSessionAsync(BattleSession session, CancellationToken ct)
    {
        try
        {
            await session.RunAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log($"slot {session.Slot}: {e.Message}");
        }
        finally
        {
            lock (_sessionsLock)
            {
                _sessions.Remove(session.Slot);
                _sessionTasks.RemoveAll(t => t.IsCompleted);
            }

            _log($"slot {session.Slot}: disconnected");
        }
    }

    private async Task TickLoopAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / Math.Max(1, _options.FramesPerSecond)));
        while (await timer.WaitForNextTickAsync(ct))
        {
            if (Faults.Stalled)
            {
                continue;
            }

            var sessions = Snapshot();
            if (!TickWhilePaused(sessions))
            {
                continue;
            }

            var frameNo = Interlocked.Increment(ref _frame);
            if (sessions.Length == 0)
            {
                continue;
            }

            var slots = sessions.Select(s => new BattleSlot(s.Slot, RoomCommands(s, s.TakeCommands(), sessions.Length == 1))).ToArray();
            var isCheck = _options.CheckFrameInterval > 0 && frameNo % _options.CheckFrameInterval == 0;
            var frame = new BattleFrame(Time(), slots, slots[0].Slot, slots[^1].Slot, frameNo, isCheck);
            Broadcast(BattleFrameEncoder.EncodeFrame(frame), sessions);
        }
    }

    // False while the room stays paused this tick. A pause ends at its player's Resume, or when that player left
    // or another one joined.
    private bool TickWhilePaused(BattleSession[] sessions)
    {
        var pausedBy = _pausedBy;
        if (pausedBy is null)
        {
            return true;
        }

        if (sessions.Length != 1 || sessions[0] != pausedBy)
        {
            Volatile.Write(ref _pausedBy, null);
            _log($"frame {CurrentFrame}: the room changed, the pause ends");
            return true;
        }

        return pausedBy.HasCommand(BattleRoomCommands.Resume);
    }

    // A slot's commands as relayed: the room commands that took effect stay, the others are dropped.
    private List<BattleCommand> RoomCommands(BattleSession session, List<BattleCommand> commands, bool alone)
    {
        if (!commands.Exists(c => BattleRoomCommands.IsRoomCommand(c.CmdId)))
        {
            return commands;
        }

        var relayed = new List<BattleCommand>(commands.Count);
        foreach (var command in commands)
        {
            if (!BattleRoomCommands.IsRoomCommand(command.CmdId))
            {
                relayed.Add(command);
                continue;
            }

            var pause = command.CmdId == BattleRoomCommands.Pause;
            if (!alone || pause == (_pausedBy is not null))
            {
                _log($"slot {session.Slot}: {(pause ? "pause" : "resume")} not taken ({(alone ? "already so" : "more than one player")})");
                continue;
            }

            Volatile.Write(ref _pausedBy, pause ? session : null);
            _log($"slot {session.Slot}: {(pause ? "paused" : "resumed")} at frame {CurrentFrame}");
            relayed.Add(command);
        }

        return relayed;
    }

    private void Broadcast(byte[] bytes) => Broadcast(bytes, Snapshot());

    private void Broadcast(byte[] bytes, BattleSession[] sessions)
    {
        foreach (var session in sessions)
        {
            if (!session.Enqueue(bytes))
            {
                _log($"slot {session.Slot}: not reading, dropped");
                session.Abort();
            }
        }
    }

    private BattleSession[] Snapshot()
    {
        lock (_sessionsLock)
        {
            return [.. _sessions.Values];
        }
    }

    private int Time() => (int)_clock.ElapsedMilliseconds;

    private static async Task SwallowEnd(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopping.
        }
    }
}
