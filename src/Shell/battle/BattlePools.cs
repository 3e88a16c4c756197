namespace battle;

/// <summary>
/// The pools of the four battle messages, when the registered ones are exactly the shell's own classes: only then
/// may a frame's messages be taken and returned pool by pool, in one lock acquisition each, instead of one by one
/// through <see cref="ProtoFactory"/>. When the four share one lock (the serializer makes them so), a frame takes it
/// once for all four. Derived again whenever a world's registrations change.
/// </summary>
internal sealed class BattlePools
{
    private BattlePools(NtfBattleFrameDataPool frames, OneSlotPool slots, CmdWithFramePool commands, OneCmdPool records)
    {
        Frames = frames;
        Slots = slots;
        Commands = commands;
        Records = records;
        var mutex = frames.Mutex;
        SharedMutex = slots.Mutex == mutex && commands.Mutex == mutex && records.Mutex == mutex ? mutex : null;
    }

    public NtfBattleFrameDataPool Frames { get; }

    public OneSlotPool Slots { get; }

    public CmdWithFramePool Commands { get; }

    public OneCmdPool Records { get; }

    /// <summary>The one lock of all four pools, or none when each has its own.</summary>
    public Lock? SharedMutex { get; }

    /// <summary>The current world's battle pools, or none when any of them is missing or of another class.</summary>
    public static BattlePools? Current => ProtoFactory.CurrentBattlePools;

    public static BattlePools? From(IReadOnlyDictionary<Type, IProtoPool> map) =>
        Exact<NtfBattleFrameDataPool>(map, typeof(ntf_battle_frame_data)) is { } frames
        && Exact<OneSlotPool>(map, typeof(ntf_battle_frame_data.one_slot)) is { } slots
        && Exact<CmdWithFramePool>(map, typeof(ntf_battle_frame_data.cmd_with_frame)) is { } commands
        && Exact<OneCmdPool>(map, typeof(one_cmd)) is { } records
            ? new BattlePools(frames, slots, commands, records)
            : null;

    // A derived pool may handle its messages differently, so it is served one message at a time.
    private static TPool? Exact<TPool>(IReadOnlyDictionary<Type, IProtoPool> map, Type messageType) where TPool : class, IProtoPool =>
        map.GetValueOrDefault(messageType) is { } pool && pool.GetType() == typeof(TPool) ? (TPool)pool : null;
}
