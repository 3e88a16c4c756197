using battle;

namespace Tavremond.Shell.Tests.Battle;

[Collection(SharedPoolsCollection.Name)]
public class ProtoFactoryTests : SharedPoolsTest
{
    [Fact]
    public void TheFirstRegistrationOfATypeStays()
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
    public void GetTakesFromTheRegisteredPoolOrGivesNone()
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
    public void GetOfTheWrongTypeIsAFailure()
    {
        ProtoFactory.ClearProtoPool();
        ProtoFactory.AddProtoPool(typeof(one_cmd), new OneSlotPool());

        Assert.Throws<InvalidCastException>(() => ProtoFactory.Get<one_cmd>());
    }

    [Fact]
    public void RecycleIgnoresNoneAndTypesWithoutAPool()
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
    public void DeepCopyDependsOnThePool()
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
    public void DisposeEmptiesThePoolsAndKeepsTheRegistrations()
    {
        var pools = InstalledPools.Install();
        ProtoFactory.Recycle(new one_cmd());

        ProtoFactory.Dispose();

        Assert.Equal(0, pools.Records.Count);
        Assert.NotNull(ProtoFactory.Get(typeof(one_cmd)));
    }

    [Fact]
    public void ClearProtoPoolEmptiesThePoolsAndForgetsThem()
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
