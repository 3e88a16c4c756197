namespace Tavremond.DevServer.Battle;

// One player command as relayed to every client: the content of a one_cmd message.
public sealed record BattleCommand(int CmdId, uint Uid, byte[]? CmdData);
