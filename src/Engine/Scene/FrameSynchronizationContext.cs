using System.Runtime.ExceptionServices;

namespace Tavremond.Engine;

/// <summary>
/// The synchronisation context of a world's frame thread, current while a frame runs: an <c>await</c> in game
/// code comes back to the frame thread whichever thread finished the awaited work (an SDK's own thread, the
/// thread pool), through the world's <see cref="MainThreadQueue"/>, at the start of a later frame.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly World _world;

    internal FrameSynchronizationContext(World world) => _world = world;

    /// <summary>Queues <paramref name="d"/> for the next frame, even when called on the frame thread, as a posted
    /// continuation must not run inside its caller. Once the world ended it is dropped: no frame will run it.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _world.MainThread.TryPost(() => d(state));
    }

    /// <summary>Runs <paramref name="d"/> on the frame thread and waits for it: at once on the frame thread,
    /// otherwise at the start of the next frame. Throws what it threw; throws
    /// <see cref="ObjectDisposedException"/> when the world ends before it ran.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_world.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? failure = null;
        var queued = _world.MainThread.TryPost(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        if (!queued)
            throw new ObjectDisposedException(nameof(World));
        try
        {
            done.Wait(_world.MainThread.Ended);
        }
        catch (OperationCanceledException)
        {
            // The world ended while the callback was queued; it may still have run just before.
            if (!done.IsSet)
                throw new ObjectDisposedException(nameof(World));
        }
        failure?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;
}
