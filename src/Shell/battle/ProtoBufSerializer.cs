using CustomDataStruct;
using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>
/// Wires the protocol-buffer model to the battle messages: their field accessors, their pools, and the byte-array
/// pool for payloads. From <see cref="Init"/> on, every decoded frame is built from pooled objects; hand it back
/// with <see cref="ProtoFactory.Recycle"/> when done.
/// </summary>
public class ProtoBufSerializer : Singleton<ProtoBufSerializer>
{
    // One instance of each provider, so that the frame codec can tell by reference that a model still has them.
    private static readonly Func<Type, object?> s_messageProvider = ProtoFactory.Get;
    private static readonly Func<int, byte[]> s_bufferProvider = StreamBufferPool.GetBuffer;

    public ProtoTypeModel? model { get; private set; }

    public override void Init()
    {
        base.Init();
        var typeModel = ProtoTypeModel.Default;
        model = typeModel;
        AddCustomSerializer();
        AddProtoPool();
        typeModel.netDataPoolDelegate = s_messageProvider;
        typeModel.bufferPoolDelegate = s_bufferProvider;
    }

    /// <summary>Whether <paramref name="typeModel"/> takes its messages and arrays from the pools, as <see cref="Init"/> set it to.</summary>
    internal static bool ProvidesFromPools(ProtoTypeModel typeModel) =>
        ReferenceEquals(typeModel.netDataPoolDelegate, s_messageProvider)
        && ReferenceEquals(typeModel.bufferPoolDelegate, s_bufferProvider);

    public static void Serialize(Stream dest, object instance) => Model().Serialize(dest, instance);

    /// <summary>Decodes one message of <paramref name="type"/> from the next <paramref name="length"/> bytes of <paramref name="source"/>.</summary>
    public static object Deserialize(Stream source, Type type, int length) => Model().Deserialize(source, null, type, length);

    public override void Dispose()
    {
        model = null;
        ClearCustomSerializer();
        ClearProtoPool();
    }

    public void AddCustomSerializer()
    {
        CustomSetting.AddCustomSerializer(typeof(ntf_battle_frame_data), new NtfBattleFrameDataDecorator());
        CustomSetting.AddCustomSerializer(typeof(ntf_battle_frame_data.one_slot), new OneSlotDecorator());
        CustomSetting.AddCustomSerializer(typeof(ntf_battle_frame_data.cmd_with_frame), new CmdWithFrameDecorator());
        CustomSetting.AddCustomSerializer(typeof(one_cmd), new OneCmdDecorator());
    }

    public void ClearCustomSerializer() => CustomSetting.CrearCustomSerializer();

    public void AddProtoPool()
    {
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data), new NtfBattleFrameDataPool());
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data.one_slot), new OneSlotPool());
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data.cmd_with_frame), new CmdWithFramePool());
        ProtoFactory.AddProtoPool(typeof(one_cmd), new OneCmdPool());
    }

    public void ClearProtoPool() => ProtoFactory.ClearProtoPool();

    // After Dispose the singleton has no model until it is released and made again.
    private static ProtoTypeModel Model() =>
        instance.model ?? throw new ObjectDisposedException(nameof(ProtoBufSerializer), "Release the serializer to start it again.");
}
