using Networks;

namespace Tavremond.Shell.Tests.Net;

public class MessageQueueTests
{
    [Fact]
    public void Batches_move_whole_in_order_and_once()
    {
        using var queue = new MessageQueue(2);
        byte[] a = [1], b = [2], c = [3];
        var target = new List<byte[]>();

        queue.Add(a);
        queue.AddRange([b, c]);
        Assert.False(queue.Empty());
        queue.MoveTo(target);
        queue.MoveTo(target);

        Assert.Equal([a, b, c], target);
        Assert.True(queue.Empty());
        queue.Add(a);
        queue.MoveTo(target);
        Assert.Equal([a, b, c, a], target);
    }

    [Fact]
    public void Dispose_drops_what_is_queued_but_not_what_was_moved_out_and_the_queue_stays_usable()
    {
        var queue = new MessageQueue(4);
        byte[] moved = [9, 9], queued = [7, 7];
        var target = new List<byte[]>();
        queue.Add(moved);
        queue.MoveTo(target);
        queue.Add(queued);

        queue.Dispose();

        Assert.Equal([9, 9], moved);
        Assert.True(queue.Empty());
        queue.MoveTo(target);
        Assert.DoesNotContain(target, t => ReferenceEquals(t, queued));
        queue.Add([5]);
        queue.Dispose();
        queue.Add([6]);
        queue.MoveTo(target);
        Assert.Equal([6], target.Last());
    }

    [Fact]
    public void Queued_bytes_count_what_waits_and_a_producer_over_the_limit_waits_for_the_consumer()
    {
        using var queue = new MessageQueue(4);
        queue.Add(new byte[10]);
        queue.AddRange([new byte[5], new byte[7]]);
        Assert.Equal(22, queue.QueuedBytes);

        Assert.True(queue.WaitForRoom(22, () => true));
        Assert.False(queue.WaitForRoom(21, () => false));
        var consumer = new Thread(() =>
        {
            Thread.Sleep(50);
            queue.MoveTo(new List<byte[]>());
        });
        consumer.Start();
        Assert.True(queue.WaitForRoom(0, () => true, pollMs: int.MaxValue));
        consumer.Join();

        Assert.Equal(0, queue.QueuedBytes);
        queue.Add(new byte[3]);
        queue.Dispose();
        Assert.Equal(0, queue.QueuedBytes);
    }
}
