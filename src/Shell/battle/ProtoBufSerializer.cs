using CustomDataStruct;
using Tavremond.Engine;
using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>
/// Wires the protocol-buffer model to the battle messages: their field accessors, their pools, and the byte-array
/// pool for payloads. From <see cref="Init"/> on, every decoded frame is built from pooled objects; hand it back
/// with <see cref="ProtoFactory.Recycle"/> when done.
/// </summary>
/// <remarks>
/// Each world has its own serializer and its own pools. The model and the registry of field accessors are the
/// protocol library's, one per process: the model's providers find the pools of the world that decodes, and the
/// accessors (the same stateless classes for every world) stay registered while a serializer of another running world
/// is not disposed, so one world's end never takes them from another.
/// </remarks>
public class ProtoBufSerializer : Singleton<ProtoBufSerializer>
{
    // One instance of each provider, so that the frame codec can tell by reference that a model still has them.
    private static readonly Func<Type, object?> s_messageProvider = ProtoFactory.Get;
    private static readonly Func<int, byte[]> s_bufferProvider = StreamBufferPool.GetBuffer;

    // The serializers whose accessors are registered, with the world each belongs to.
    private static readonly List<(ProtoBufSerializer Serializer, WorldServices World)> s_registered = new();

    public ProtoTypeModel? model { get; private set; }

    public override void Init()
    {
        base.Init();
        var typeModel = ProtoTypeModel.Default;
        model = typeModel;
        lock (s_registered)
        {
            AddCustomSerializer();
            s_registered.Add((this, WorldServices.Current));
        }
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
        lock (s_registered)
        {
            // A world that ended without disposing its serializer no longer needs the accessors either; a serializer
            // used where no world runs keeps nothing registered for itself.
            s_registered.RemoveAll(e => e.Serializer == this || e.World.IsEnded);
            if (!s_registered.Exists(e => e.World.MainThreadId != 0))
            {
                ClearCustomSerializer();
            }
        }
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

    /// <summary>Registers this world's four pools; they share one lock, so that a whole frame takes it once.</summary>
    public void AddProtoPool()
    {
        var mutex = new Lock();
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data), new NtfBattleFrameDataPool(mutex));
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data.one_slot), new OneSlotPool(mutex));
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data.cmd_with_frame), new CmdWithFramePool(mutex));
        ProtoFactory.AddProtoPool(typeof(one_cmd), new OneCmdPool(mutex));
    }

    public void ClearProtoPool() => ProtoFactory.ClearProtoPool();

    // After Dispose the singleton has no model until it is released and made again.
    private static ProtoTypeModel Model() =>
        instance.model ?? throw new ObjectDisposedException(nameof(ProtoBufSerializer), "Release the serializer to start it again.");
}
