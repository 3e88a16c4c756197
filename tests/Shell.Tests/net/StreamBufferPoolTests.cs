using CustomDataStruct;
using Tavremond.Shell.Tests.Battle;

namespace Tavremond.Shell.Tests.Net;

[Collection(SharedPoolsCollection.Name)]
public class StreamBufferPoolTests : SharedPoolsTest
{
    [Fact]
    public void Sizes_of_zero_are_refused()
    {
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffer(0)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetStream(0, true, true)).Message);
        using var stream = new StreamBuffer(4, true, true);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffer(stream, 0, 0)).Message);
    }

    [Fact]
    public void A_recycled_array_comes_back_zero_filled_for_its_own_length_only()
    {
        const int length = 1237;
        var array = StreamBufferPool.GetBuffer(length);
        Array.Fill(array, (byte)0xAB);

        StreamBufferPool.RecycleBuffer(array);
        var other = StreamBufferPool.GetBuffer(length + 1);
        var again = StreamBufferPool.GetBuffer(length);

        Assert.NotSame(array, other);
        Assert.Equal(length + 1, other.Length);
        Assert.Same(array, again);
        Assert.All(again, b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_array_pool_stops_at_501()
    {
        const int length = 977;
        var added = new List<byte[]>();
        while (StreamBufferPool.bufferCount <= StreamBufferPool.BUFFER_POOL_SIZE)
        {
            var array = new byte[length];
            added.Add(array);
            StreamBufferPool.RecycleBuffer(array);
        }
        Assert.Equal(501, StreamBufferPool.bufferCount);

        var dropped = new byte[length];
        StreamBufferPool.RecycleBuffer(dropped);

        Assert.Equal(501, StreamBufferPool.bufferCount);
        var taken = added.Select(_ => StreamBufferPool.GetBuffer(length)).ToList();
        Assert.Equal(added, taken, ReferenceEqualityComparer.Instance);
        Assert.DoesNotContain(taken, array => ReferenceEquals(array, dropped));
    }

    [Fact]
    public void Deep_copy_keeps_none_and_empty_and_copies_the_rest()
    {
        byte[] empty = [];
        byte[] source = [1, 2, 3];

        var emptyCopy = StreamBufferPool.DeepCopy(empty);
        var copy = StreamBufferPool.DeepCopy(source);

        Assert.Null(StreamBufferPool.DeepCopy(null));
        Assert.NotNull(emptyCopy);
        Assert.Empty(emptyCopy);
        Assert.NotSame(empty, emptyCopy);
        Assert.NotSame(source, copy);
        Assert.Equal(source, copy);
        StreamBufferPool.RecycleBuffer(copy);
    }

    [Fact]
    public void A_stream_buffer_taken_again_gets_the_new_flags()
    {
        const int size = 613;
        var readOnly = StreamBufferPool.GetStream(size, false, true);
        Assert.Equal("The stream buffer can not write!", Assert.Throws<InvalidOperationException>(() => readOnly.binaryWriter).Message);

        StreamBufferPool.RecycleStream(readOnly);
        var writable = StreamBufferPool.GetStream(size, true, true);

        Assert.Same(readOnly, writable);
        writable.binaryWriter.Write(7);
        Assert.Equal(7, writable.GetBuffer()[0]);
        StreamBufferPool.RecycleStream(writable);
    }

    [Fact]
    public void A_recycled_stream_buffer_is_cleared_and_rewound()
    {
        const int size = 611;
        var stream = StreamBufferPool.GetStream(size, true, true);
        stream.binaryWriter.Write(123456789L);
        var before = StreamBufferPool.streamCount;

        StreamBufferPool.RecycleStream(stream);

        Assert.Equal(before + 1, StreamBufferPool.streamCount);
        var again = StreamBufferPool.GetStream(size, true, true);
        Assert.Same(stream, again);
        Assert.Equal(0, again.Position());
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.Equal(before, StreamBufferPool.streamCount);
        StreamBufferPool.RecycleStream(again);
    }

    [Fact]
    public void A_stream_buffer_taken_with_both_flags_off_can_still_be_recycled()
    {
        const int size = 609;
        var stream = StreamBufferPool.GetStream(size, false, false);

        StreamBufferPool.RecycleStream(stream);

        Assert.Same(stream, StreamBufferPool.GetStream(size, true, true));
        StreamBufferPool.RecycleStream(stream);
    }

    [Fact]
    public void Absent_or_disposed_streams_are_not_pooled()
    {
        var before = StreamBufferPool.streamCount;
        var disposed = new StreamBuffer(8, true, true);
        disposed.Dispose();

        StreamBufferPool.RecycleStream(null);
        StreamBufferPool.RecycleStream(disposed);
        StreamBufferPool.RecycleBuffer(null);
        StreamBufferPool.RecycleBuffer([]);

        Assert.Equal(before, StreamBufferPool.streamCount);
    }

    [Fact]
    public void Many_threads_never_share_an_array()
    {
        const int length = 333;
        var failures = 0;
        Parallel.For(0, 8, worker =>
        {
            var mark = (byte)(worker + 1);
            for (var i = 0; i < 5000; i++)
            {
                var array = StreamBufferPool.GetBuffer(length);
                if (array.Any(b => b != 0))
                {
                    Interlocked.Increment(ref failures);
                }
                Array.Fill(array, mark);
                Thread.Yield();
                if (array.Any(b => b != mark))
                {
                    Interlocked.Increment(ref failures);
                }
                StreamBufferPool.RecycleBuffer(array);
                var stream = StreamBufferPool.GetStream(length, true, true);
                stream.GetBuffer()[0] = mark;
                StreamBufferPool.RecycleStream(stream);
            }
        });

        Assert.Equal(0, failures);
    }
}
