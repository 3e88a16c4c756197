namespace Tavremond.DevServer.Battle;

// Commands a client sends to its room rather than to the other players, in the cmd_id range the server keeps for
// itself. A room of one player stops at Pause (no frames, the frame number stands still) and goes on at Resume;
// each is relayed to that player in the frame where it took effect, so the client knows that the server stopped
// and owes it no frames, or that it started again. A room of more players takes neither: the battle goes on for
// the others, and neither is relayed.
public static class BattleRoomCommands
{
    public const int Pause = 1001;

    public const int Resume = 1002;

    public static bool IsRoomCommand(int cmdId) => cmdId is Pause or Resume;
}
