namespace battle;

/// <summary>
/// The pools of the four battle messages, when the registered ones are exactly the shell's own classes: only then
/// may a frame's messages be taken and returned pool by pool, in one lock acquisition each, instead of one by one
/// through <see cref="ProtoFactory"/>. Looked up again whenever the registrations change.
/// </summary>
internal sealed class BattlePools
{
    private static volatile Lookup? s_lookup;

    private BattlePools(NtfBattleFrameDataPool frames, OneSlotPool slots, CmdWithFramePool commands, OneCmdPool records)
    {
        Frames = frames;
        Slots = slots;
        Commands = commands;
        Records = records;
    }

    public NtfBattleFrameDataPool Frames { get; }

    public OneSlotPool Slots { get; }

    public CmdWithFramePool Commands { get; }

    public OneCmdPool Records { get; }

    /// <summary>The registered battle pools, or none when any of them is missing or of another class.</summary>
    public static BattlePools? Current
    {
        get
        {
            var version = ProtoFactory.Version;
            var lookup = s_lookup;
            if (lookup is null || lookup.Version != version)
            {
                lookup = new Lookup(version, Find());
                s_lookup = lookup;
            }
            return lookup.Pools;
        }
    }

    private static BattlePools? Find() =>
        Exact<NtfBattleFrameDataPool>(typeof(ntf_battle_frame_data)) is { } frames
        && Exact<OneSlotPool>(typeof(ntf_battle_frame_data.one_slot)) is { } slots
        && Exact<CmdWithFramePool>(typeof(ntf_battle_frame_data.cmd_with_frame)) is { } commands
        && Exact<OneCmdPool>(typeof(one_cmd)) is { } records
            ? new BattlePools(frames, slots, commands, records)
            : null;

    // A derived pool may handle its messages differently, so it is served one message at a time.
    private static TPool? Exact<TPool>(Type messageType) where TPool : class, IProtoPool =>
        ProtoFactory.Find(messageType) is { } pool && pool.GetType() == typeof(TPool) ? (TPool)pool : null;

    private sealed record Lookup(int Version, BattlePools? Pools);
}
