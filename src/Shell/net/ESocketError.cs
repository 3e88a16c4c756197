namespace Networks;

// Plain constants rather than an enumeration: the value travels to the scripts as the event's int result.
public static class ESocketError
{
    public const int NORMAL = 0;
    public const int ERROR_1 = -1;
    public const int ERROR_2 = -2;
    public const int ERROR_3 = -3;
    public const int ERROR_4 = -4;
    public const int ERROR_5 = -5;
    public const int ERROR_6 = -6;
}
