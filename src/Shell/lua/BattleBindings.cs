using battle;
using Tavremond.Sdk.Lua;
using CmdWithFrame = battle.ntf_battle_frame_data.cmd_with_frame;
using Frame = battle.ntf_battle_frame_data;
using OneSlot = battle.ntf_battle_frame_data.one_slot;

/// <summary>
/// Direct bindings of what the battle scripts touch every frame: the fields of the pooled battle messages and
/// the network client's per-frame pump. Reading or writing a number field costs no reflection and allocates
/// nothing; the lists and the payload cross as the same CLR objects, as through reflection.
/// </summary>
public static class BattleBindings
{
    public const string UpdateNetworkName = "UpdateNetwork";

    public static void Bind(LuaEnvironment env)
    {
        BindFrame(env);
        BindSlot(env);
        BindCommandWithFrame(env);
        BindCommand(env);
        BindNetworkPump<Networks.KrNetworkBase>(env, network => network.UpdateNetwork());
    }

    /// <summary>
    /// Binds <c>client:UpdateNetwork()</c> for <typeparamref name="TNetwork"/> and every class derived from it
    /// (bind it on the class that declares the virtual pump; the delegate's call dispatches as usual).
    /// </summary>
    public static void BindNetworkPump<TNetwork>(LuaEnvironment env, Action<TNetwork> updateNetwork)
        where TNetwork : class =>
        env.BindMethod(UpdateNetworkName, updateNetwork);

    private static void BindFrame(LuaEnvironment env)
    {
        env.BindMember<Frame, int>(nameof(Frame.time), m => m.time, (m, v) => m.time = v);
        env.BindMember<Frame, List<OneSlot>>(nameof(Frame.slot_list), m => m.slot_list);
        env.BindMember<Frame, int>(nameof(Frame.server_from_slot), m => m.server_from_slot, (m, v) => m.server_from_slot = v);
        env.BindMember<Frame, int>(nameof(Frame.server_to_slot), m => m.server_to_slot, (m, v) => m.server_to_slot = v);
        env.BindMember<Frame, int>(nameof(Frame.server_curr_frame), m => m.server_curr_frame, (m, v) => m.server_curr_frame = v);
        env.BindMember<Frame, int>(nameof(Frame.is_check_frame), m => m.is_check_frame, (m, v) => m.is_check_frame = v);
    }

    private static void BindSlot(LuaEnvironment env)
    {
        env.BindMember<OneSlot, int>(nameof(OneSlot.slot), m => m.slot, (m, v) => m.slot = v);
        env.BindMember<OneSlot, List<CmdWithFrame>>(nameof(OneSlot.cmd_list), m => m.cmd_list);
    }

    private static void BindCommandWithFrame(LuaEnvironment env)
    {
        env.BindMember<CmdWithFrame, int>(nameof(CmdWithFrame.server_frame), m => m.server_frame, (m, v) => m.server_frame = v);
        env.BindMember<CmdWithFrame, one_cmd?>(nameof(CmdWithFrame.cmd), m => m.cmd, (m, v) => m.cmd = v);
    }

    private static void BindCommand(LuaEnvironment env)
    {
        env.BindMember<one_cmd, int>(nameof(one_cmd.cmd_id), m => m.cmd_id, (m, v) => m.cmd_id = v);
        env.BindMember<one_cmd, uint>(nameof(one_cmd.UID), m => m.UID, (m, v) => m.UID = v);
        env.BindMember<one_cmd, byte[]?>(nameof(one_cmd.cmd_data), m => m.cmd_data, (m, v) => m.cmd_data = v);
    }
}
