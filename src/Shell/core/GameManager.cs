using WnGame;

/// <summary>The two game-mode switches, readable and writable by the scripts.</summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    public EnumGameType gameType = EnumGameType.OnlineGame;

    /// <summary>False: no channel file, the local channel, and no update checks.</summary>
    public bool NeedHotUpdate = true;

    public bool GetIsOnlineGame() => gameType == EnumGameType.OnlineGame;
}
