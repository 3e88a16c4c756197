/// <summary>Wall-clock readings for the scripts.</summary>
public class TimeUtils
{
    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, keeping the sub-millisecond fraction.</summary>
    public static double getMillisecond() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 0.0001;
}
