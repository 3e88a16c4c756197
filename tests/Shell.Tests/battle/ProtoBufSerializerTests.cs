using battle;
using CustomDataStruct;
using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Schemas.Battle;

namespace Tavremond.Shell.Tests.Battle;

[Collection(SharedPoolsCollection.Name)]
public sealed class ProtoBufSerializerTests : SharedPoolsTest, IDisposable
{
    private readonly InstalledPools _pools;

    public ProtoBufSerializerTests()
    {
        // Pools installed first stay registered when the serializer starts, so the tests can count them.
        ProtoBufSerializer.instance.Dispose();
        ProtoBufSerializer.Release();
        _pools = InstalledPools.Install();
        _ = ProtoBufSerializer.instance;
    }

    public void Dispose()
    {
        ProtoBufSerializer.instance.Dispose();
        ProtoBufSerializer.Release();
    }

    [Fact]
    public void Init_registers_the_accessors_the_pools_and_both_providers()
    {
        ProtoBufSerializer.instance.Dispose();
        ProtoBufSerializer.Release();

        var serializer = ProtoBufSerializer.instance;

        Assert.Same(ProtoTypeModel.Default, serializer.model);
        Assert.IsType<NtfBattleFrameDataDecorator>(CustomSetting.TryGetCustomSerializer(typeof(ntf_battle_frame_data)));
        Assert.IsType<OneSlotDecorator>(CustomSetting.TryGetCustomSerializer(typeof(ntf_battle_frame_data.one_slot)));
        Assert.IsType<CmdWithFrameDecorator>(CustomSetting.TryGetCustomSerializer(typeof(ntf_battle_frame_data.cmd_with_frame)));
        Assert.IsType<OneCmdDecorator>(CustomSetting.TryGetCustomSerializer(typeof(one_cmd)));
        Assert.IsType<ntf_battle_frame_data>(ProtoFactory.Get(typeof(ntf_battle_frame_data)));
        Assert.IsType<ntf_battle_frame_data.one_slot>(ProtoFactory.Get(typeof(ntf_battle_frame_data.one_slot)));
        Assert.IsType<ntf_battle_frame_data.cmd_with_frame>(ProtoFactory.Get(typeof(ntf_battle_frame_data.cmd_with_frame)));
        Assert.IsType<one_cmd>(ProtoFactory.Get(typeof(one_cmd)));
        Assert.IsType<one_cmd>(serializer.model!.netDataPoolDelegate!(typeof(one_cmd)));
        Assert.Equal(7, serializer.model.bufferPoolDelegate!(7).Length);
    }

    [Fact]
    public void A_frame_survives_encode_and_decode()
    {
        var frame = BattleFixtures.Frame(slots: 3, commands: 4, payload: 9);

        var decoded = RoundTrip(frame);

        Assert.Equal(BattleFixtures.Describe(frame), BattleFixtures.Describe(decoded));
        Assert.Equal(1, decoded.is_check_frame);
    }

    [Fact]
    public void Decodes_frames_written_by_Google_generated_code()
    {
        var generated = BattleFixtures.ToGenerated(BattleFixtures.Frame());
        var bytes = generated.ToByteArray();

        var decoded = (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(new MemoryStream(bytes), typeof(ntf_battle_frame_data), bytes.Length);

        Assert.Equal(BattleFixtures.Describe(generated), BattleFixtures.Describe(decoded));
    }

    [Fact]
    public void Encodes_exactly_what_Google_generated_code_writes()
    {
        var frame = BattleFixtures.Frame();

        var bytes = Encode(frame);

        Assert.Equal(BattleFixtures.ToGenerated(frame).ToByteArray(), bytes);
        Assert.Equal(BattleFixtures.Describe(frame), BattleFixtures.Describe(Generated.ntf_battle_frame_data.Parser.ParseFrom(bytes)));
    }

    [Fact]
    public void Decoding_calls_the_frame_accessor_once_per_slot_in_input_order()
    {
        var recorder = new RecordingDecorator();
        CustomSetting.AddCustomSerializer(typeof(ntf_battle_frame_data), recorder);
        var bytes = Encode(BattleFixtures.Frame(slots: 3, commands: 1));

        var decoded = Decode(bytes);

        var slotCalls = recorder.Calls.Where(c => c.Field == 3).ToList();
        Assert.Equal(3, slotCalls.Count);
        Assert.Equal(slotCalls.Select(c => c.Value), decoded.slot_list);
        Assert.Equal([40, 41, 42], decoded.slot_list.Select(s => s.slot));
    }

    [Fact]
    public void Zero_bytes_give_an_empty_frame()
    {
        var decoded = Decode([]);

        Assert.Equal("0 0-0 @0 check 0 []", BattleFixtures.Describe(decoded));
    }

    [Fact]
    public void A_command_without_a_record_writes_no_field_two_and_decodes_without_one()
    {
        var command = new ntf_battle_frame_data.cmd_with_frame { server_frame = 300 };
        using var stream = new MemoryStream();

        ProtoBufSerializer.Serialize(stream, command);
        var bytes = stream.ToArray();
        stream.Position = 0;
        var decoded = (ntf_battle_frame_data.cmd_with_frame)ProtoBufSerializer.Deserialize(stream, command.GetType(), bytes.Length);

        Assert.Equal([0x08, 0xAC, 0x02], bytes);
        Assert.Equal((300, (one_cmd?)null), (decoded.server_frame, decoded.cmd));
    }

    [Fact]
    public void Decoded_frames_are_built_from_pooled_objects_and_arrays()
    {
        const int payload = 4099;
        var bytes = Encode(BattleFixtures.Frame(slots: 1, commands: 1, payload: payload));
        var first = Decode(bytes);
        var slot = first.slot_list[0];
        var command = slot.cmd_list[0];
        var array = command.cmd!.cmd_data!;

        ProtoFactory.Recycle(first);
        Assert.All(array, b => Assert.Equal(0, b));
        var second = Decode(bytes);

        Assert.Same(first, second);
        Assert.Same(slot, second.slot_list[0]);
        Assert.Same(command, second.slot_list[0].cmd_list[0]);
        Assert.Same(array, second.slot_list[0].cmd_list[0].cmd!.cmd_data);
        Assert.Equal(Encode(second), bytes);
        Assert.Equal((0, 0, 0, 0), (_pools.Frames.Count, _pools.Slots.Count, _pools.Commands.Count, _pools.Records.Count));
    }

    [Fact]
    public void A_recycled_payload_array_is_zero_filled_and_handed_out_again()
    {
        const int payload = 4097;
        var decoded = Decode(Encode(BattleFixtures.Frame(slots: 1, commands: 1, payload: payload)));
        var array = decoded.slot_list[0].cmd_list[0].cmd!.cmd_data!;

        ProtoFactory.Recycle(decoded);

        Assert.All(array, b => Assert.Equal(0, b));
        Assert.Same(array, StreamBufferPool.GetBuffer(payload));
    }

    [Fact]
    public void Malformed_frames_fail_with_Googles_exception()
    {
        var bytes = Encode(BattleFixtures.Frame());

        Assert.Throws<InvalidProtocolBufferException>(() => Decode(bytes[..^1]));
        Assert.Throws<InvalidProtocolBufferException>(
            () => ProtoBufSerializer.Deserialize(new MemoryStream(bytes), typeof(ntf_battle_frame_data), bytes.Length + 1));
    }

    [Theory]
    [InlineData("frame cut short")]
    [InlineData("payload length beyond the record")]
    public void A_failed_decode_gives_back_everything_it_took(string damage)
    {
        var bytes = Encode(BattleFixtures.Frame(slots: 2, commands: 3, payload: 5));
        ProtoFactory.Recycle(Decode(bytes));
        var before = PoolCounts();
        if (damage == "frame cut short")
        {
            bytes = bytes[..^1];
        }
        else
        {
            // The first payload's length byte (5) follows its tag (0x1A); 0x7F runs past the record's end.
            bytes[Array.IndexOf(bytes, (byte)0x1A, Array.IndexOf(bytes, (byte)0x1A) + 1) + 1] = 0x7F;
        }

        Assert.Throws<InvalidProtocolBufferException>(() => Decode(bytes));

        Assert.Equal(before, PoolCounts());
    }

    [Fact]
    public void Frames_of_changing_shape_are_built_from_the_pools_with_nothing_lost()
    {
        foreach (var (slots, commands, payload) in new[] { (1, 1, 6), (3, 4, 6), (2, 2, 9), (3, 4, 6), (1, 0, 6), (2, 3, 0) })
        {
            var frame = BattleFixtures.Frame(slots, commands, payload);
            var decoded = RoundTrip(frame);
            Assert.Equal(BattleFixtures.Describe(frame), BattleFixtures.Describe(decoded));
            ProtoFactory.Recycle(decoded);
        }

        // The largest frame needed 1 frame, 3 slots, 12 commands and 12 records: the pools hold exactly those.
        Assert.Equal((1, 3, 12, 12), (_pools.Frames.Count, _pools.Slots.Count, _pools.Commands.Count, _pools.Records.Count));
    }

    // A record whose payload comes twice keeps the last one, whether the frame before had payloads of the first
    // length, of the second, or none.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_payload_sent_twice_keeps_the_last_one(int earlierPayload)
    {
        ProtoFactory.Recycle(Decode(Encode(BattleFixtures.Frame(slots: 1, commands: 2, payload: earlierPayload))));
        // One slot, one command, one record: cmd_id 7, a payload of 3 bytes, then one of 5.
        byte[] record = [0x08, 0x07, 0x1A, 0x03, 1, 2, 3, 0x1A, 0x05, 9, 8, 7, 6, 5];
        byte[] command = [0x12, (byte)record.Length, .. record];
        byte[] slot = [0x1A, (byte)command.Length, .. command];
        byte[] frame = [0x1A, (byte)slot.Length, .. slot];

        var decoded = Decode(frame);

        Assert.Equal(new byte[] { 9, 8, 7, 6, 5 }, decoded.slot_list[0].cmd_list[0].cmd!.cmd_data);
    }

    [Fact]
    public void Unknown_fields_in_a_frame_are_skipped()
    {
        var frame = BattleFixtures.Frame(slots: 1, commands: 2);
        byte[] unknown = [0x10, 0x05, 0x22, 0x02, 0xAA, 0xBB, 0x4D, 1, 2, 3, 4];

        var decoded = Decode([.. unknown, .. Encode(frame), .. unknown]);

        Assert.Equal(BattleFixtures.Describe(frame), BattleFixtures.Describe(decoded));
    }

    [Fact]
    public void Dispose_forgets_accessors_and_pools_and_the_model()
    {
        var serializer = ProtoBufSerializer.instance;
        ProtoFactory.Recycle(new ntf_battle_frame_data());

        serializer.Dispose();

        Assert.Null(serializer.model);
        Assert.Null(CustomSetting.TryGetCustomSerializer(typeof(one_cmd)));
        Assert.Null(ProtoFactory.Get(typeof(one_cmd)));
        Assert.Equal(0, _pools.Frames.Count);
        Assert.Throws<ObjectDisposedException>(() => ProtoBufSerializer.Serialize(new MemoryStream(), new one_cmd()));
        ProtoBufSerializer.Release();
        Assert.NotNull(ProtoBufSerializer.instance.model);
        Assert.NotNull(ProtoFactory.Get(typeof(one_cmd)));
    }

    [Fact]
    public void Without_the_serializer_the_messages_still_decode_through_their_properties()
    {
        ProtoBufSerializer.instance.Dispose();
        var frame = BattleFixtures.Frame();
        var bytes = BattleFixtures.ToGenerated(frame).ToByteArray();

        var decoded = (ntf_battle_frame_data)new ProtoTypeModel().Deserialize(bytes, null, typeof(ntf_battle_frame_data));

        Assert.Equal(BattleFixtures.Describe(frame), BattleFixtures.Describe(decoded));
        Assert.Equal(0, _pools.Frames.Count);
    }

    private (int Frames, int Slots, int Commands, int Records, int Arrays) PoolCounts() =>
        (_pools.Frames.Count, _pools.Slots.Count, _pools.Commands.Count, _pools.Records.Count, StreamBufferPool.bufferCount);

    private static byte[] Encode(object message)
    {
        using var stream = new MemoryStream();
        ProtoBufSerializer.Serialize(stream, message);
        return stream.ToArray();
    }

    private static ntf_battle_frame_data Decode(byte[] bytes) =>
        (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(new MemoryStream(bytes), typeof(ntf_battle_frame_data), bytes.Length);

    private static ntf_battle_frame_data RoundTrip(ntf_battle_frame_data frame) => Decode(Encode(frame));

    /// <summary>The frame's own accessor, recording each value it stores.</summary>
    private sealed class RecordingDecorator : NtfBattleFrameDataDecorator, ICustomProtoSerializer
    {
        public List<(int Field, object? Value)> Calls { get; } = new();

        void ICustomProtoSerializer.SetValue(object target, ProtoValue value, int fieldNumber)
        {
            Calls.Add((fieldNumber, value.Reference));
            SetValue(target, value, fieldNumber);
        }
    }
}
