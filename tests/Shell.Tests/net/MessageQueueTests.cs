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
}
