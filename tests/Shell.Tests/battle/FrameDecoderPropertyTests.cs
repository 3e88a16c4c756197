using battle;
using CsCheck;
using Google.Protobuf;
using Tavremond.Fuzzing;
using Generated = Tavremond.Schemas.Battle;

namespace Tavremond.Shell.Tests.Battle;

// Random and damaged battle frames through the pooled decoder, checked against Google.Protobuf's parser of the
// same schema.
[Collection(SharedPoolsCollection.Name)]
public sealed class FrameDecoderPropertyTests : SharedPoolsTest, IDisposable
{
    private const int Seconds = 3;

    private static readonly Gen<ntf_battle_frame_data> Frames =
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 5], Gen.Int[0, 40], (slots, commands, payload) => BattleFixtures.Frame(slots, commands, payload));

    private readonly InstalledPools _pools;

    public FrameDecoderPropertyTests()
    {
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
    public void Frames_survive_encode_and_decode()
    {
        Frames.Sample(frame =>
        {
            var decoded = Decode(Encode(frame));
            Assert.Equal(BattleFixtures.Describe(frame), BattleFixtures.Describe(decoded));
            ProtoFactory.Recycle(decoded);
        }, time: Seconds, threads: 1);
    }

    [Fact]
    public void Damaged_frames_decode_or_fail_as_Googles_parser_does_and_give_back_what_they_took()
    {
        var seeds = new[] { Encode(BattleFixtures.Frame()), Encode(BattleFixtures.Frame(1, 1, 0)), Encode(BattleFixtures.Frame(3, 2, 30)) };
        ProtoFactory.Recycle(Decode(seeds[2]));

        InputMutations.Of(seeds).Sample(bytes =>
        {
            var google = Record.Exception(() => Generated.ntf_battle_frame_data.Parser.ParseFrom(bytes));
            InputMutations.WithinAllocation(bytes.Length, 64, () =>
            {
                var ours = Record.Exception(() => ProtoFactory.Recycle(Decode(bytes)));
                Assert.True(ours is null or InvalidProtocolBufferException, ours?.ToString());
                Assert.Equal(google is null, ours is null);
            });
        }, time: Seconds, threads: 1);

        // Every message and array went back: no more is pooled than the largest sound frame needed.
        Assert.InRange(_pools.Frames.Count, 1, 1);
        Assert.InRange(_pools.Slots.Count, 0, 64);
        Assert.InRange(_pools.Records.Count, 0, 1024);
    }

    private static byte[] Encode(object message)
    {
        using var stream = new MemoryStream();
        ProtoBufSerializer.Serialize(stream, message);
        return stream.ToArray();
    }

    private static ntf_battle_frame_data Decode(byte[] bytes) =>
        (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(new MemoryStream(bytes), typeof(ntf_battle_frame_data), bytes.Length);
}
