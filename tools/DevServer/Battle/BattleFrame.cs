namespace Tavremond.DevServer.Battle;

// The commands one slot sent since the previous frame.
public sealed record BattleSlot(int Slot, IReadOnlyList<BattleCommand> Commands);

// One ntf_battle_frame_data notification; every command in it is stamped with CurrFrame.
public sealed record BattleFrame(int Time, IReadOnlyList<BattleSlot> Slots, int FromSlot, int ToSlot, int CurrFrame, bool IsCheckFrame);
