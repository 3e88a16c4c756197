using battle;
using CustomDataStruct;

namespace Tavremond.Shell.Tests.Battle;

[Collection(SharedPoolsCollection.Name)]
public class ProtoPoolTests : SharedPoolsTest
{
    public static TheoryData<IProtoPool> Pools => new()
    {
        new NtfBattleFrameDataPool(),
        new OneSlotPool(),
        new CmdWithFramePool(),
        new OneCmdPool(),
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void An_empty_pool_gives_a_new_message_with_empty_lists_and_zeros(IProtoPool pool)
    {
        var message = pool.Get();

        Assert.Equal(Describe(message), Describe(Activator.CreateInstance(message.GetType())!));
        Assert.NotSame(message, pool.Get());
    }

    [Fact]
    public void Recycling_a_frame_returns_the_whole_tree_cleared_to_its_pools()
    {
        var pools = InstalledPools.Install();
        var frame = BattleFixtures.Frame(slots: 2, commands: 3, payload: 5);
        var slots = frame.slot_list.ToList();
        var commands = slots.SelectMany(s => s.cmd_list).ToList();
        var records = commands.Select(c => c.cmd!).ToList();
        var payloads = records.Select(r => r.cmd_data!).ToList();
        var arraysBefore = StreamBufferPool.bufferCount;

        ProtoFactory.Recycle(frame);

        Assert.Equal((1, 2, 6, 6), (pools.Frames.Count, pools.Slots.Count, pools.Commands.Count, pools.Records.Count));
        Assert.Equal(arraysBefore + 6, StreamBufferPool.bufferCount);
        Assert.All(payloads, p => Assert.All(p, b => Assert.Equal(0, b)));
        Assert.Equal("0 0-0 @0 check 0 []", BattleFixtures.Describe(frame));
        Assert.All(slots, s => Assert.Equal((0, 0), (s.slot, s.cmd_list.Count)));
        Assert.All(commands, c => Assert.Equal((0, (one_cmd?)null), (c.server_frame, c.cmd)));
        Assert.All(records, r => Assert.Equal((0, 0u, (byte[]?)null), (r.cmd_id, r.UID, r.cmd_data)));
        // The queues hand the messages out again oldest first.
        Assert.Equal(slots, slots.Select(_ => ProtoFactory.Get<ntf_battle_frame_data.one_slot>()));
        Assert.Equal(payloads, payloads.Select(p => StreamBufferPool.GetBuffer(p.Length)), ReferenceEqualityComparer.Instance);
    }

    [Fact]
    public void A_pool_holds_at_most_1000()
    {
        var pool = new CmdWithFramePool();
        for (var i = 0; i < ProtoPoolBase<ntf_battle_frame_data.cmd_with_frame>.POOL_SIZE_LIMIT; i++)
        {
            pool.Recycle(new ntf_battle_frame_data.cmd_with_frame());
        }
        Assert.Equal(1000, pool.Count);

        var extra = new ntf_battle_frame_data.cmd_with_frame { server_frame = 5 };
        pool.Recycle(extra);

        Assert.Equal(1000, pool.Count);
        Assert.Equal(0, extra.server_frame);
    }

    [Fact]
    public void Only_messages_of_the_pools_own_type_are_taken()
    {
        var pool = new OneSlotPool();
        var frame = new ntf_battle_frame_data { time = 3 };

        pool.Recycle(frame);
        pool.Recycle(null);
        pool.ClearData(frame);

        Assert.Equal(0, pool.Count);
        Assert.Equal(3, frame.time);
    }

    [Fact]
    public void Dispose_empties_the_pool()
    {
        var pool = new OneCmdPool();
        var record = new one_cmd();
        pool.Recycle(record);

        pool.Dispose();

        Assert.Equal(0, pool.Count);
        Assert.NotSame(record, pool.Get());
    }

    [Fact]
    public void A_command_record_copy_owns_a_pooled_copy_of_its_payload()
    {
        InstalledPools.Install();
        var pool = new OneCmdPool();
        var source = new one_cmd { cmd_id = 4, UID = 9, cmd_data = [1, 2, 3] };

        var copy = (one_cmd)pool.DeepCopy(source);
        var noPayload = (one_cmd)pool.DeepCopy(new one_cmd { cmd_id = 1 });
        var emptyPayload = (one_cmd)pool.DeepCopy(new one_cmd { cmd_data = [] });

        Assert.NotSame(source, copy);
        Assert.Equal((4, 9u), (copy.cmd_id, copy.UID));
        Assert.NotSame(source.cmd_data, copy.cmd_data);
        Assert.Equal(source.cmd_data, copy.cmd_data);
        Assert.Null(noPayload.cmd_data);
        Assert.Equal(Array.Empty<byte>(), emptyPayload.cmd_data);
        StreamBufferPool.RecycleBuffer(copy.cmd_data);
    }

    [Fact]
    public void An_unregistered_command_record_pool_still_copies()
    {
        ProtoFactory.ClearProtoPool();

        var copy = (one_cmd)new OneCmdPool().DeepCopy(new one_cmd { cmd_id = 8 });

        Assert.Equal(8, copy.cmd_id);
    }

    [Fact]
    public void Copying_something_other_than_a_command_record_names_the_argument()
    {
        var pool = new OneCmdPool();

        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => pool.DeepCopy(null)).ParamName);
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => pool.DeepCopy(new ntf_battle_frame_data())).ParamName);
    }

    [Fact]
    public void Other_pools_do_not_copy()
    {
        Assert.Throws<NotImplementedException>(() => new NtfBattleFrameDataPool().DeepCopy(new ntf_battle_frame_data()));
        Assert.Throws<NotImplementedException>(() => new OneSlotPool().DeepCopy(new ntf_battle_frame_data.one_slot()));
        Assert.Throws<NotImplementedException>(() => new CmdWithFramePool().DeepCopy(new ntf_battle_frame_data.cmd_with_frame()));
        Assert.Throws<NotImplementedException>(() => new OneCmdPool().DeepCopy(42));
    }

    private static string Describe(object message) => message switch
    {
        ntf_battle_frame_data f => BattleFixtures.Describe(f),
        ntf_battle_frame_data.one_slot s => $"{s.slot} {s.cmd_list.Count}",
        ntf_battle_frame_data.cmd_with_frame c => $"{c.server_frame} {c.cmd is null}",
        one_cmd r => $"{r.cmd_id} {r.UID} {r.cmd_data is null}",
        _ => message.ToString()!,
    };
}
