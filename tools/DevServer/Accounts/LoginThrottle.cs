namespace Tavremond.DevServer.Accounts;

/// <summary>
/// Failed logins counted per account name and per client address over a sliding window: past either limit,
/// further attempts are refused without looking at the password until the oldest failure leaves the window.
/// A successful login clears its name's failures (not its address's).
/// </summary>
public sealed class LoginThrottle(TimeProvider time)
{
    /// <summary>Failures of one name within <see cref="Window"/> before that name is held back.</summary>
    public const int FailuresPerName = 5;

    /// <summary>Failures from one address within <see cref="Window"/> before that address is held back.</summary>
    public const int FailuresPerAddress = 20;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    // Past this many tracked keys, keys whose failures all left the window are dropped.
    private const int PruneAbove = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<DateTimeOffset>> _byAddress = new(StringComparer.Ordinal);

    /// <summary>How long <paramref name="nameKey"/> or <paramref name="address"/> must wait; zero when it may try now.</summary>
    public TimeSpan RetryAfter(string nameKey, string address)
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            return Max(Wait(_byName, nameKey, FailuresPerName, now), Wait(_byAddress, address, FailuresPerAddress, now));
        }
    }

    public void Failed(string nameKey, string address)
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            Add(_byName, nameKey, now);
            Add(_byAddress, address, now);
        }
    }

    public void Succeeded(string nameKey)
    {
        lock (_gate)
            _byName.Remove(nameKey);
    }

    private static TimeSpan Wait(Dictionary<string, Queue<DateTimeOffset>> table, string key, int limit, DateTimeOffset now)
    {
        if (!table.TryGetValue(key, out var failures))
            return TimeSpan.Zero;
        Expire(failures, now);
        if (failures.Count == 0)
            table.Remove(key);
        // The attempt may go once enough failures left the window to bring the count below the limit.
        return failures.Count < limit ? TimeSpan.Zero : failures.ElementAt(failures.Count - limit) + Window - now;
    }

    private static void Add(Dictionary<string, Queue<DateTimeOffset>> table, string key, DateTimeOffset now)
    {
        if (table.Count > PruneAbove)
        {
            foreach (var (k, q) in table.ToList())
            {
                Expire(q, now);
                if (q.Count == 0)
                    table.Remove(k);
            }
        }
        if (!table.TryGetValue(key, out var failures))
            table[key] = failures = new Queue<DateTimeOffset>();
        failures.Enqueue(now);
        // Only the newest failures within the limit matter; older ones need not be kept.
        while (failures.Count > FailuresPerAddress)
            failures.Dequeue();
    }

    private static void Expire(Queue<DateTimeOffset> failures, DateTimeOffset now)
    {
        while (failures.Count > 0 && failures.Peek() + Window <= now)
            failures.Dequeue();
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
