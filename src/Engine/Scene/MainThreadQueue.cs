using System.Threading.Channels;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine;

/// <summary>
/// The one way work crosses from other threads to a world's main thread: awaited continuations, SDK answers,
/// platform messages, log lines of worker threads. Any thread writes; the frame loop runs what was queued
/// once a frame, first thing after the input stage, in the order it was queued. Work that outside input causes
/// (<see cref="TryPostInput"/>: messages of the platform side, lines of network threads) is bounded: past
/// <see cref="InputCapacity"/> waiting items the newest is refused and counted, and the count is logged on the
/// main thread, so a flood cannot grow the queue without end. The game's own work (<see cref="TryPost"/>) is
/// never refused while the world runs: dropping a continuation would leave its caller waiting for good. When
/// the world ends the queue is completed: what waits is dropped and later work is refused.
/// </summary>
internal sealed class MainThreadQueue
{
    /// <summary>Items caused by outside input that may wait at once.</summary>
    public const int DefaultInputCapacity = 4096;

    // Unbounded underneath, so that the game's own work keeps its place in one order with the input; the
    // input's bound is the counter beside it.
    private readonly Channel<Entry> _channel = Channel.CreateUnbounded<Entry>();
    private readonly CancellationTokenSource _ended = new();
    private int _inputWaiting;
    private int _inputRefused;

    public MainThreadQueue(int inputCapacity = DefaultInputCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inputCapacity, 1);
        InputCapacity = inputCapacity;
    }

    public int InputCapacity { get; }

    public int PendingCount => _channel.Reader.Count;

    /// <summary>Cancelled when the queue is completed: nothing queued will run any more.</summary>
    public CancellationToken Ended => _ended.Token;

    /// <summary>Queues the game's own work; false only once the world ended.</summary>
    public bool TryPost(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return _channel.Writer.TryWrite(new Entry(action, Input: false));
    }

    /// <summary>Queues work that outside input caused; false when the world ended or the input's bound is
    /// reached (the refusal is counted and logged on the main thread).</summary>
    public bool TryPostInput(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Interlocked.Increment(ref _inputWaiting) > InputCapacity)
        {
            Interlocked.Decrement(ref _inputWaiting);
            Interlocked.Increment(ref _inputRefused);
            return false;
        }
        if (_channel.Writer.TryWrite(new Entry(action, Input: true)))
            return true;
        Interlocked.Decrement(ref _inputWaiting);
        return false;
    }

    /// <summary>Runs what was queued before this call, on the main thread; work queued meanwhile waits for the
    /// next call. Each item's failure is logged and the rest still run.</summary>
    public void RunPending()
    {
        var refused = Interlocked.Exchange(ref _inputRefused, 0);
        if (refused > 0)
            EngineLog.Warning($"{refused} messages from other threads were dropped: at most {InputCapacity} may wait for the main thread.");
        var reader = _channel.Reader;
        for (int n = reader.Count; n > 0 && reader.TryRead(out var entry); n--)
        {
            if (entry.Input)
                Interlocked.Decrement(ref _inputWaiting);
            Run(entry.Action);
        }
    }

    /// <summary>Ends the queue with its world: waiting work is dropped, later work refused, and senders waiting
    /// for an answer are released.</summary>
    public void Complete()
    {
        if (!_channel.Writer.TryComplete())
            return;
        while (_channel.Reader.TryRead(out _))
        {
        }
        _ended.Cancel();
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private readonly record struct Entry(Action Action, bool Input);
}
