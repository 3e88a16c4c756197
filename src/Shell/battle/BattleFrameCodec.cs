using System.Diagnostics.CodeAnalysis;
using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>
/// What the four decorators and the pools do message by message, folded into typed code for whole frames. The
/// frame's decorator offers it while every battle message has the shell's own decorator; decoding goes through it
/// while the model also takes its messages and arrays from the pools and those are the shell's own pools.
/// </summary>
internal sealed class BattleFrameCodec : ProtoMessageCodec
{
    private static readonly BattleFrameCodec s_instance = new();

    private BattleFrameCodec()
    {
    }

    /// <summary>A frame holds slots, a slot timed commands, a timed command one command record.</summary>
    public override int Depth => 3;

    /// <summary>The codec, if <paramref name="registered"/> gives each battle message its own decorator of the shell's class.</summary>
    public static ProtoMessageCodec? For(Func<Type, ICustomProtoSerializer?> registered) =>
        Is<NtfBattleFrameDataDecorator>(registered(typeof(ntf_battle_frame_data)))
        && Is<OneSlotDecorator>(registered(typeof(ntf_battle_frame_data.one_slot)))
        && Is<CmdWithFrameDecorator>(registered(typeof(ntf_battle_frame_data.cmd_with_frame)))
        && Is<OneCmdDecorator>(registered(typeof(one_cmd)))
            ? s_instance
            : null;

    public override bool TryDecode(ProtoTypeModel model, ReadOnlySpan<byte> data, [NotNullWhen(true)] out object? message)
    {
        if (ProtoBufSerializer.ProvidesFromPools(model) && BattlePools.Current is { } pools)
        {
            message = FrameDecoder.Decode(data, pools, model.RecursionLimit);
            return true;
        }
        message = null;
        return false;
    }

    public override int Measure(object message, ProtoSizes sizes) => FrameEncoder.Measure((ntf_battle_frame_data)message, sizes);

    public override void Write(object message, ref ProtoWriter writer, ProtoSizes sizes) =>
        FrameEncoder.Write((ntf_battle_frame_data)message, ref writer, sizes);

    // A derived decorator may store or hand out values differently, so only the shell's own classes are folded.
    private static bool Is<TDecorator>(ICustomProtoSerializer? accessor) => accessor?.GetType() == typeof(TDecorator);
}
