/*
 * Pins down how decoding uses the two optional hooks of ProtoTypeModel, one supplying message
 * objects and the other byte arrays for payloads. The delegates record their calls, return
 * unusable values or throw, and the tests then check which instances ended up in the decoded
 * message or which exception came out. Refused hook results surface as InvalidOperationException,
 * while malformed input gives InvalidProtocolBufferException.
 */
using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

public class ProviderHookTests
{
    [Fact]
    public void Every_message_object_comes_from_the_provider_when_it_gives_one()
    {
        var asked = new List<Type>();
        var made = new List<object>();
        var model = new ProtoTypeModel
        {
            netDataPoolDelegate = type =>
            {
                asked.Add(type);
                var instance = Activator.CreateInstance(type)!;
                made.Add(instance);
                return instance;
            },
        };
        var bytes = ModelFixtures.ToGenerated(ModelFixtures.Full()).ToByteArray();

        var decoded = ModelFixtures.Decode<SampleMessage>(model, bytes);

        // The outer sample, child and its next, then both children and the second one's next.
        Assert.Equal([typeof(SampleMessage), .. Enumerable.Repeat(typeof(ChildMessage), 5)], asked);
        // The indexes follow the order of the requests, parent before nested message: 0 is the
        // sample, 1 its child, 2 that child's next, and 3 the first of the children. Changing
        // ModelFixtures.Full can shift them.
        Assert.Same(made[0], decoded);
        Assert.Same(made[1], decoded.Child);
        Assert.Same(made[3], decoded.Children[0]);
    }

    [Fact]
    public void A_null_answer_means_the_model_constructs_the_object()
    {
        var model = new ProtoTypeModel { netDataPoolDelegate = _ => null };

        var decoded = ModelFixtures.Decode<SampleMessage>(model, ModelFixtures.ToGenerated(ModelFixtures.Full()).ToByteArray());

        Assert.Equal(ModelFixtures.Describe(ModelFixtures.Full()), ModelFixtures.Describe(decoded));
    }

    [Fact]
    public void An_object_of_the_wrong_type_is_refused()
    {
        var model = new ProtoTypeModel { netDataPoolDelegate = _ => "not a message" };

        // Empty input is enough, because the outer message object is requested even when there are
        // no fields to read.
        Assert.Throws<InvalidOperationException>(() => ModelFixtures.Decode<SampleMessage>(model, []));
    }

    [Fact]
    public void Payload_arrays_come_from_the_buffer_provider_at_their_exact_length()
    {
        var sizes = new List<int>();
        var handed = new List<byte[]>();
        var model = new ProtoTypeModel
        {
            bufferPoolDelegate = size =>
            {
                sizes.Add(size);
                var array = new byte[size];
                handed.Add(array);
                return array;
            },
        };
        // Only the payload is set, so exactly one request, for 5 bytes, is expected.
        var bytes = new Generated.Sample { Payload = ByteString.CopyFrom(1, 2, 3, 4, 5) }.ToByteArray();

        var decoded = ModelFixtures.Decode<SampleMessage>(model, bytes);

        Assert.Equal([5], sizes);
        Assert.Same(handed[0], decoded.Payload);
        Assert.Equal([1, 2, 3, 4, 5], decoded.Payload);
    }

    [Fact]
    public void An_empty_payload_does_not_ask_the_provider()
    {
        var model = new ProtoTypeModel { bufferPoolDelegate = _ => throw new InvalidOperationException("asked") };

        // 0x4A is field 9, the payload, with wire type 2, and the zero after it is the length. A
        // call to the provider would throw and fail the test.
        var decoded = ModelFixtures.Decode<SampleMessage>(model, [0x4A, 0x00]);

        Assert.Equal(Array.Empty<byte>(), decoded.Payload);
    }

    [Fact]
    public void A_length_beyond_the_input_never_reaches_the_provider()
    {
        var asked = false;
        var model = new ProtoTypeModel
        {
            bufferPoolDelegate = size =>
            {
                asked = true;
                return new byte[size];
            },
        };

        // The five length bytes encode 2147483647, yet only two bytes follow. The length has to be
        // checked against the remaining input before a buffer is requested, or a few bytes could
        // trigger a huge allocation.
        Assert.Throws<InvalidProtocolBufferException>(
            () => ModelFixtures.Decode<SampleMessage>(model, [0x4A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 1, 2]));
        Assert.False(asked);
    }

    [Fact]
    public void An_array_of_another_length_is_refused()
    {
        // One byte too many is refused rather than trimmed, since the array itself becomes the
        // payload and its length is the payload's length.
        var model = new ProtoTypeModel { bufferPoolDelegate = size => new byte[size + 1] };

        Assert.Throws<InvalidOperationException>(() => ModelFixtures.Decode<SampleMessage>(model, [0x4A, 0x01, 0x07]));
    }
}
