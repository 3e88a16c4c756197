/*
 * Checks decoding from a Stream when the caller states the message length. Open wraps the same
 * bytes in three kinds of stream, so that the outcome cannot depend on access to the underlying
 * buffer or on how much one read returns. Other tests give lengths that are too long, huge,
 * negative or over SizeLimit and expect an exception. TrickleStream records the largest read asked
 * of it, which shows how much the model tries to take at once.
 */
using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

public class StreamInputTests
{
    private readonly ProtoTypeModel _model = new();

    /// <summary>
    /// These names select a case in Open, where any name other than "exposed" and "hidden" gives
    /// the trickling stream.
    /// </summary>
    public static TheoryData<string> StreamKinds => new() { "exposed", "hidden", "trickle" };

    [Theory]
    [MemberData(nameof(StreamKinds))]
    public void Reads_exactly_the_given_length_whatever_the_stream(string kind)
    {
        var first = ModelFixtures.Full();
        var second = new SampleMessage { Int32Value = 2, Text = "second" };
        var a = ModelFixtures.Encode(_model, first);
        var b = ModelFixtures.Encode(_model, second);
        // The messages lie back to back with no separator, so reading one byte too many or too few
        // for the first would spoil the second.
        using var stream = Open(kind, [.. a, .. b]);

        var one = (SampleMessage)_model.Deserialize(stream, null, typeof(SampleMessage), a.Length);
        var two = (SampleMessage)_model.Deserialize(stream, null, typeof(SampleMessage), b.Length);

        Assert.Equal(ModelFixtures.Describe(first), ModelFixtures.Describe(one));
        Assert.Equal(ModelFixtures.Describe(second), ModelFixtures.Describe(two));
        // Catches a reader that buffers ahead: the stream must stand right behind the bytes of the
        // two messages.
        Assert.Equal(a.Length + b.Length, stream.Position);
    }

    [Theory]
    [MemberData(nameof(StreamKinds))]
    public void A_length_beyond_the_stream_is_a_truncated_message(string kind)
    {
        var bytes = ModelFixtures.Encode(_model, ModelFixtures.Full());
        using var stream = Open(kind, bytes);

        // One byte more than the stream holds is enough to fail; a partly filled message must not
        // be returned.
        Assert.Throws<InvalidProtocolBufferException>(
            () => _model.Deserialize(stream, null, typeof(SampleMessage), bytes.Length + 1));
    }

    [Fact]
    public void A_false_huge_length_reads_only_what_arrives_in_bounded_pieces()
    {
        var bytes = ModelFixtures.Encode(_model, ModelFixtures.Full());
        // A single read may deliver the whole message here, and since Length throws, the model
        // cannot learn the real size from the stream.
        using var stream = new TrickleStream(bytes, bytes.Length);

        Assert.Throws<InvalidProtocolBufferException>(
            () => _model.Deserialize(stream, null, typeof(SampleMessage), int.MaxValue - 1));
        // Bounds the size of a single request, so a claimed length near int.MaxValue must not lead
        // to a read, or a buffer, of that size. The lower bound shows that a read did take place.
        Assert.InRange(stream.LargestRequest, 1, 8192);
    }

    [Fact]
    public void Messages_over_the_size_limit_are_refused()
    {
        // The 21 characters of the text alone exceed the limit of 8, both as an array and as a
        // stream.
        var model = new ProtoTypeModel { SizeLimit = 8 };
        var bytes = new Generated.Sample { Text = "more than eight bytes" }.ToByteArray();

        Assert.Throws<InvalidProtocolBufferException>(() => model.Deserialize(bytes, null, typeof(SampleMessage)));
        Assert.Throws<InvalidProtocolBufferException>(
            () => model.Deserialize(new MemoryStream(bytes), null, typeof(SampleMessage), bytes.Length));
        // A tag and a one-byte value stay below the limit, so the model still decodes small
        // messages after it has refused large ones.
        Assert.Equal(3, ((SampleMessage)model.Deserialize(new Generated.Sample { Int32Value = 3 }.ToByteArray(), null, typeof(SampleMessage))).Int32Value);
    }

    [Fact]
    public void A_negative_length_is_an_argument_error()
    {
        // A negative length is the caller's mistake, hence an argument exception and not the one
        // for malformed data.
        Assert.Throws<ArgumentOutOfRangeException>(
            () => _model.Deserialize(new MemoryStream(), null, typeof(SampleMessage), -1));
    }

    /// <summary>
    /// MemoryStream gives out its buffer through TryGetBuffer only when built with publiclyVisible
    /// set, so "exposed" permits direct access and "hidden" forces copying reads.
    /// </summary>
    private static Stream Open(string kind, byte[] bytes) => kind switch
    {
        "exposed" => new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true),
        "hidden" => new MemoryStream(bytes),
        _ => new TrickleStream(bytes, 1),
    };

    /// <summary>A forward-only stream that hands out at most a few bytes per read.</summary>
    private sealed class TrickleStream(byte[] data, int piece) : Stream
    {
        private int _position;

        /// <summary>
        /// Holds the largest count that was asked for, not the number of bytes delivered. Span
        /// reads and ReadByte count too, because the base Stream routes them through Read.
        /// </summary>
        public int LargestRequest { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            LargestRequest = Math.Max(LargestRequest, count);
            // The smallest of request, piece and remainder wins: with count 100, piece 1 and 50
            // bytes left it is 1. Once the data is used up it is 0, which tells the reader that
            // the stream has ended.
            var n = Math.Min(Math.Min(count, piece), data.Length - _position);
            Array.Copy(data, _position, buffer, offset, n);
            _position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
