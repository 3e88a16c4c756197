using CustomDataStruct;

namespace Tavremond.Shell.Tests.Net;

public class StreamBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_non_positive_size_is_refused(int size)
    {
        var e = Assert.Throws<ArgumentException>(() => new StreamBuffer(size, true, true));

        Assert.Equal("expectedSize must > 0!", e.Message);
    }

    [Fact]
    public void The_array_is_fixed_and_handed_out_without_copy()
    {
        using var buffer = new StreamBuffer(16, true, true);

        buffer.GetBuffer()[3] = 9;

        Assert.Equal(16, buffer.size);
        Assert.Same(buffer.GetBuffer(), buffer.memStream.GetBuffer());
        Assert.Equal(9, buffer.GetBuffer()[3]);
    }

    [Fact]
    public void Writer_and_reader_share_the_array_little_endian()
    {
        using var buffer = new StreamBuffer(16, true, true);

        buffer.binaryWriter.Write(0x01020304);
        buffer.binaryWriter.Write(-2L);
        Assert.Equal(12, buffer.Position());
        buffer.SetPosition(0);

        Assert.Equal([4, 3, 2, 1], buffer.GetBuffer()[..4]);
        Assert.Equal(0x01020304, buffer.binaryReader.ReadInt32());
        Assert.Equal(-2L, buffer.binaryReader.ReadInt64());
    }

    [Theory]
    [InlineData(false, false, "memStream", "The stream buffer can not read and can not write!")]
    [InlineData(true, false, "binaryReader", "The stream buffer can not read!")]
    [InlineData(false, true, "binaryWriter", "The stream buffer can not write!")]
    public void Views_refuse_what_the_flags_forbid(bool canWrite, bool canRead, string view, string message)
    {
        using var buffer = new StreamBuffer(8, canWrite, canRead);

        var e = Assert.Throws<InvalidOperationException>(() => view switch
        {
            "memStream" => (object)buffer.memStream,
            "binaryReader" => buffer.binaryReader,
            _ => buffer.binaryWriter,
        });

        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(0, 2, 6)]
    [InlineData(2, 0, 6)]
    public void Overlapping_copies_within_the_array_move_correctly(int from, int to, int length)
    {
        using var buffer = new StreamBuffer(8, true, true);
        byte[] start = [1, 2, 3, 4, 5, 6, 7, 8];
        buffer.CopyFrom(start, 0, 0, 8);
        var expected = (byte[])start.Clone();
        Array.Copy(start, from, expected, to, length);

        buffer.CopyFrom(buffer.GetBuffer(), from, to, length);

        Assert.Equal(expected, buffer.GetBuffer());
    }

    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, 7, 2)]
    [InlineData(0, 0, 9)]
    public void Bad_offsets_or_lengths_fail(int srcOffset, int dstOffset, int length)
    {
        using var buffer = new StreamBuffer(8, true, true);

        Assert.ThrowsAny<ArgumentException>(() => buffer.CopyFrom(new byte[8], srcOffset, dstOffset, length));
        Assert.ThrowsAny<ArgumentException>(() => buffer.CopyTo(new byte[8], srcOffset, dstOffset, length));
    }

    [Fact]
    public void To_array_gives_pooled_copies()
    {
        using var buffer = new StreamBuffer(6, true, true);
        buffer.CopyFrom([10, 11, 12, 13, 14, 15], 0, 0, 6);

        var whole = buffer.ToArray();
        var part = buffer.ToArray(2, 3);

        Assert.NotSame(buffer.GetBuffer(), whole);
        Assert.Equal(buffer.GetBuffer(), whole);
        Assert.Equal([12, 13, 14], part);
        StreamBufferPool.RecycleBuffer(whole);
        StreamBufferPool.RecycleBuffer(part);
    }

    [Fact]
    public void Clear_and_reset_empty_and_rewind()
    {
        using var buffer = new StreamBuffer(4, true, true);
        buffer.binaryWriter.Write(-1);

        buffer.ClearBuffer();
        buffer.ResetStream();

        Assert.Equal([0, 0, 0, 0], buffer.GetBuffer());
        Assert.Equal(0, buffer.Position());
    }

    [Fact]
    public void Position_needs_a_stream()
    {
        using var buffer = new StreamBuffer(4, true, true);

        Assert.Throws<InvalidOperationException>(() => buffer.Position());
    }

    [Fact]
    public void Dispose_forgets_the_array_and_the_views()
    {
        var buffer = new StreamBuffer(4, true, true);
        var writer = buffer.binaryWriter;

        buffer.Dispose();

        Assert.Equal(0, buffer.size);
        Assert.Throws<ObjectDisposedException>(() => writer.Write(1));
        var e = Assert.Throws<InvalidOperationException>(() => buffer.SetOperate(false, true));
        Assert.Equal("bufferSize must > 0 when can not write", e.Message);
    }
}
