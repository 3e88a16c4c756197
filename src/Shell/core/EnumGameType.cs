namespace WnGame;

public enum EnumGameType
{
    OutlineGame = 1,
    OnlineGame = 2,
}
