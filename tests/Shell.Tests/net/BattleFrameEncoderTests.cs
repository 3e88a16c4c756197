using Tavremond.DevServer.Battle;

namespace Tavremond.Shell.Tests.Net;

public class BattleFrameEncoderTests
{
    [Fact]
    public void Frame_round_trips_by_field_number()
    {
        var commands = new[] { new BattleCommand(3, 4_000_000_000, [1, 2, 3]), new BattleCommand(-1, 0, null) };
        var frame = new BattleFrame(1234, [new BattleSlot(1, commands), new BattleSlot(2, [])], 1, 2, 77, true);

        var decoded = BattleWireReader.DecodeFrame(BattleFrameEncoder.EncodeFrame(frame));

        Assert.Equal((1234, 1, 2, 77, 1), (decoded.Time, decoded.FromSlot, decoded.ToSlot, decoded.CurrFrame, decoded.IsCheckFrame));
        Assert.Equal([1, 2], decoded.Slots.Select(s => s.Slot));
        var sent = decoded.Slots[0].Commands;
        Assert.All(sent, c => Assert.Equal(77, c.ServerFrame));
        Assert.Equal((3, 4_000_000_000u), (sent[0].Cmd!.CmdId, sent[0].Cmd!.Uid));
        Assert.Equal([1, 2, 3], sent[0].Cmd!.CmdData);
        Assert.Equal(new BattleCommand(-1, 0, null), sent[1].Cmd);
        Assert.Empty(decoded.Slots[1].Commands);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(133)]
    [InlineData(16_384)]
    [InlineData(16_391)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    public void Padded_frame_has_exactly_the_asked_length_and_stays_valid(int length)
    {
        var bytes = BattleFrameEncoder.EncodePadded(length, 5);

        Assert.Equal(length, bytes.Length);
        var decoded = BattleWireReader.DecodeFrame(bytes);
        Assert.Equal(5, decoded.CurrFrame);
        Assert.Single(Assert.Single(decoded.Slots).Commands);
    }

    [Fact]
    public void Every_small_length_can_be_padded_to()
    {
        for (var length = 24; length <= 600; length++)
        {
            Assert.Equal(length, BattleFrameEncoder.EncodePadded(length, 5).Length);
        }
    }

    [Fact]
    public void Padded_frame_too_short_to_hold_a_message_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BattleFrameEncoder.EncodePadded(8, 5));
    }
}
