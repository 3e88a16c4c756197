using CustomDataStruct;

namespace Tavremond.Shell.Tests.Net;

public class PoolQueueTests
{
    // Runs of every operation over a small ring, so that runs wrap round its end and make it grow, checked against a
    // list kept in the same order.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Runs_of_items_keep_their_order_across_the_rings_end_and_growth(int seed)
    {
        var random = new Random(seed);
        var queue = new PoolQueue<string>(4);
        var expected = new List<string>();
        var next = 0;

        for (var step = 0; step < 2000; step++)
        {
            var run = random.Next(0, 7);
            switch (random.Next(4))
            {
                case 0:
                    var added = Enumerable.Range(next, run).Select(i => $"m{i}").ToArray();
                    next += run;
                    queue.EnqueueRange(added);
                    expected.AddRange(added);
                    break;
                case 1:
                    queue.Enqueue($"m{next}");
                    expected.Add($"m{next++}");
                    break;
                case 2:
                    var taken = new string[run];
                    var count = queue.DequeueInto(taken);
                    Assert.Equal(expected.Take(run), taken.Take(count));
                    expected.RemoveRange(0, count);
                    // Some of what was taken goes back to the front, as a frame gives back what it did not use.
                    var unused = random.Next(0, count + 1);
                    queue.ReturnToFront(taken.AsSpan(count - unused, unused));
                    expected.InsertRange(0, taken.Skip(count - unused).Take(unused));
                    break;
                default:
                    if (queue.TryDequeue(out var item))
                    {
                        Assert.Equal(expected[0], item);
                        expected.RemoveAt(0);
                    }
                    else
                    {
                        Assert.Empty(expected);
                    }
                    break;
            }
            Assert.Equal(expected.Count, queue.Count);
        }

        var rest = new string[queue.Count];
        queue.DequeueInto(rest);
        Assert.Equal(expected, rest);
    }
}
