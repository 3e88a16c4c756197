using battle;
using Tavremond.Engine;
using Google.Protobuf;
using Tavremond.Sdk.Protobuf;

namespace Tavremond.Shell.Tests.Battle;

/// <summary>
/// Each world's serializer has pools of its own: two worlds never hand out each other's messages, and one world's
/// end leaves the other's pools, accessors and decoding as they were.
/// </summary>
[Collection(SharedPoolsCollection.Name)]
public sealed class WorldPoolsTests : SharedPoolsTest, IDisposable
{
    private readonly HeadlessHost _first = new();
    private readonly HeadlessHost _second = new();

    public void Dispose()
    {
        foreach (var host in new[] { _first, _second })
        {
            if (!host.World.IsDisposed)
            {
                host.World.MakeCurrent();
                ProtoBufSerializer.instance.Dispose();
                ProtoBufSerializer.Release();
            }
            host.Dispose();
        }
    }

    private static byte[] Encode(ntf_battle_frame_data frame)
    {
        using var stream = new MemoryStream();
        ProtoBufSerializer.Serialize(stream, frame);
        return stream.ToArray();
    }

    private static ntf_battle_frame_data Decode(byte[] bytes) =>
        (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(new MemoryStream(bytes), typeof(ntf_battle_frame_data), bytes.Length);

    private static int Pooled<T>() where T : class, new() => ((ProtoPoolBase<T>)ProtoFactory.Find(typeof(T))!).Count;

    [Fact]
    public void Two_worlds_pools_are_independent_and_one_worlds_end_leaves_the_others_alone()
    {
        _first.World.MakeCurrent();
        var firstSerializer = ProtoBufSerializer.instance;
        var bytes = Encode(BattleFixtures.Frame(slots: 2, commands: 3));
        var firstFrame = Decode(bytes);
        ProtoFactory.Recycle(firstFrame);
        Assert.Equal((1, 2, 6, 6), (Pooled<ntf_battle_frame_data>(), Pooled<ntf_battle_frame_data.one_slot>(),
            Pooled<ntf_battle_frame_data.cmd_with_frame>(), Pooled<one_cmd>()));

        _second.World.MakeCurrent();
        Assert.NotSame(firstSerializer, ProtoBufSerializer.instance);
        Assert.Equal(0, Pooled<ntf_battle_frame_data>());
        var secondFrame = Decode(bytes);
        Assert.NotSame(firstFrame, secondFrame);
        Assert.DoesNotContain(secondFrame.slot_list, firstFrame.slot_list.Contains);
        ProtoFactory.Recycle(secondFrame);
        ProtoBufSerializer.instance.Dispose();
        ProtoBufSerializer.Release();
        Assert.Null(ProtoFactory.Get(typeof(ntf_battle_frame_data)));
        _second.Dispose();

        _first.World.MakeCurrent();
        Assert.Same(firstSerializer, ProtoBufSerializer.instance);
        Assert.Equal((1, 2, 6, 6), (Pooled<ntf_battle_frame_data>(), Pooled<ntf_battle_frame_data.one_slot>(),
            Pooled<ntf_battle_frame_data.cmd_with_frame>(), Pooled<one_cmd>()));
        Assert.IsType<NtfBattleFrameDataDecorator>(CustomSetting.TryGetCustomSerializer(typeof(ntf_battle_frame_data)));
        var again = Decode(bytes);
        Assert.Same(firstFrame, again);
        Assert.Equal(BattleFixtures.Describe(BattleFixtures.Frame(slots: 2, commands: 3)), BattleFixtures.Describe(again));
    }

    [Fact]
    public void Worlds_decoding_on_their_own_threads_at_once_keep_their_messages_apart()
    {
        var bytes = BattleFixtures.ToGenerated(BattleFixtures.Frame(slots: 3, commands: 2)).ToByteArray();
        var seen = new HashSet<object>[2];

        void Run(int index, HeadlessHost host)
        {
            host.World.MakeCurrent();
            var mine = new HashSet<object>(ReferenceEqualityComparer.Instance);
            for (var i = 0; i < 2000; i++)
            {
                var frame = Decode(bytes);
                mine.Add(frame);
                foreach (var slot in frame.slot_list)
                {
                    mine.Add(slot);
                    foreach (var command in slot.cmd_list)
                    {
                        mine.Add(command);
                        mine.Add(command.cmd!);
                    }
                }
                ProtoFactory.Recycle(frame);
            }
            seen[index] = mine;
        }

        var threads = new[] { new Thread(() => Run(0, _first)), new Thread(() => Run(1, _second)) };
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();

        // Steady decoding reuses the same few messages in each world, and never one of the other world's.
        Assert.InRange(seen[0].Count, 1 + 3 + 6 + 6, 4 * (1 + 3 + 6 + 6));
        Assert.Empty(seen[0].Intersect(seen[1]));
    }
}
