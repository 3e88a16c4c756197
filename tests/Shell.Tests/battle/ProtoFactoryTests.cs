using battle;

namespace Tavremond.Shell.Tests.Battle;

[Collection(SharedPoolsCollection.Name)]
public class ProtoFactoryTests : SharedPoolsTest
{
    [Fact]
    public void The_first_registration_of_a_type_stays()
    {
        var pools = InstalledPools.Install();
        var second = new OneCmdPool();
        ProtoFactory.AddProtoPool(typeof(one_cmd), second);
        var record = new one_cmd();

        ProtoFactory.Recycle(record);

        Assert.Equal(1, pools.Records.Count);
        Assert.Equal(0, second.Count);
    }

    [Fact]
    public void Get_takes_from_the_registered_pool_or_gives_none()
    {
        InstalledPools.Install();
        var slot = new ntf_battle_frame_data.one_slot();
        ProtoFactory.Recycle(slot);

        Assert.Same(slot, ProtoFactory.Get(typeof(ntf_battle_frame_data.one_slot)));
        Assert.IsType<one_cmd>(ProtoFactory.Get<one_cmd>());
        Assert.Null(ProtoFactory.Get(typeof(string)));
        Assert.Null(ProtoFactory.Get<string>());
    }

    [Fact]
    public void Get_of_the_wrong_type_is_a_failure()
    {
        ProtoFactory.ClearProtoPool();
        ProtoFactory.AddProtoPool(typeof(one_cmd), new OneSlotPool());

        Assert.Throws<InvalidCastException>(() => ProtoFactory.Get<one_cmd>());
    }

    [Fact]
    public void Recycle_ignores_none_and_types_without_a_pool()
    {
        var pools = InstalledPools.Install();
        ProtoFactory.RemoveProtoPool(typeof(one_cmd));

        ProtoFactory.Recycle(null);
        ProtoFactory.Recycle("text");
        ProtoFactory.Recycle(new one_cmd());

        Assert.Equal(0, pools.Records.Count);
        Assert.Null(ProtoFactory.Get(typeof(one_cmd)));
    }

    [Fact]
    public void Deep_copy_depends_on_the_pool()
    {
        InstalledPools.Install();
        var text = "unregistered";

        Assert.Null(ProtoFactory.DeepCopy(null));
        Assert.Same(text, ProtoFactory.DeepCopy(text));
        Assert.Equal(5, ((one_cmd)ProtoFactory.DeepCopy(new one_cmd { cmd_id = 5 })!).cmd_id);
        Assert.Throws<NotImplementedException>(() => ProtoFactory.DeepCopy(new ntf_battle_frame_data()));
        Assert.Throws<NotImplementedException>(() => ProtoFactory.DeepCopy(new ntf_battle_frame_data.one_slot()));
        Assert.Throws<NotImplementedException>(() => ProtoFactory.DeepCopy(new ntf_battle_frame_data.cmd_with_frame()));
    }

    [Fact]
    public void Dispose_empties_the_pools_and_keeps_the_registrations()
    {
        var pools = InstalledPools.Install();
        ProtoFactory.Recycle(new one_cmd());

        ProtoFactory.Dispose();

        Assert.Equal(0, pools.Records.Count);
        Assert.NotNull(ProtoFactory.Get(typeof(one_cmd)));
    }

    [Fact]
    public void Clear_proto_pool_empties_the_pools_and_forgets_them()
    {
        var pools = InstalledPools.Install();
        ProtoFactory.Recycle(new ntf_battle_frame_data());

        ProtoFactory.ClearProtoPool();

        Assert.Equal(0, pools.Frames.Count);
        Assert.Null(ProtoFactory.Get(typeof(ntf_battle_frame_data)));
        ProtoFactory.Recycle(new ntf_battle_frame_data());
        Assert.Equal(0, pools.Frames.Count);
    }
}
