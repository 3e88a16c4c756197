/*
 * Adds up the counts and bytes of one update and writes them to the log. Planned and Sized log at
 * once, Downloaded only adds to the totals, and Finished prints them. The fields are changed
 * without a lock, so calls must not overlap.
 */
using System.Diagnostics;

/// <summary>
/// The record of one resource update in the player log: the versions from and to, what was planned, what was
/// downloaded whole or continued, how long it took and how the commit ended.
/// </summary>
internal sealed class UpdateProgress(string fromVersion, string toVersion)
{
    /// <summary>
    /// Runs from construction and is never stopped, so the logged seconds include whatever happens
    /// before Planned.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _bundles;
    private int _whole;
    private int _resumed;
    private int _deltas;
    private long _received;
    private long _resumedBytes;

    public void Planned(int bundles, int staged)
    {
        _bundles = bundles;
        Logger.Log("Update from {0} to {1}: {2} bundles changed, {3} already staged by an earlier attempt", fromVersion, toVersion, bundles, staged);
    }

    /// <summary>
    /// A negative free is logged as unknown, while 0 is logged as a real amount.
    /// </summary>
    public void Sized(long missing, long needed, long free) =>
        Logger.Log("Update from {0} to {1}: {2} bytes to download; {3} bytes of free space needed, {4}", fromVersion, toVersion, missing, needed,
            free < 0 ? "free space unknown" : free + " free");

    /// <summary>
    /// A continued delta counts twice: received 300, resumedFrom 700 and delta true raise both
    /// _deltas and _resumed but not _whole, so the three counts can add up to more than the calls
    /// made.
    /// </summary>
    public void Downloaded(long received, long resumedFrom, bool delta = false)
    {
        _received += received;
        if (delta)
            _deltas++;
        if (resumedFrom > 0)
        {
            _resumed++;
            _resumedBytes += resumedFrom;
        }
        else if (!delta)
        {
            _whole++;
        }
    }

    public void Abandoned(string reason) =>
        Logger.Log("Update from {0} to {1} abandoned after {2:0.0} s: {3}", fromVersion, toVersion, _clock.Elapsed.TotalSeconds, reason);

    public void Finished(bool committed) =>
        Logger.Log("Update from {0} to {1} {2} after {3:0.0} s: {4} bundles, {5} downloaded whole, {6} continued, {7} as deltas ({8} bytes received, {9} bytes kept from earlier attempts)",
            fromVersion, toVersion, committed ? "committed" : "not committed (the old resources stay)", _clock.Elapsed.TotalSeconds,
            _bundles, _whole, _resumed, _deltas, _received, _resumedBytes);
}
