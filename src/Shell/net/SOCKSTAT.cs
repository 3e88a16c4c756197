namespace Networks;

public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
