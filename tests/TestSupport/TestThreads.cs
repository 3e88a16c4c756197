namespace Tavremond.TestSupport;

/// <summary>
/// Tests that drive frames block their thread between frames (a frame loop does), many of them at once, while the
/// servers they talk to (in the same process) need thread-pool threads to answer. The pool grows by about one
/// thread a second past its minimum, so a suite running dozens of such tests would starve those servers and a
/// four-second update check would time out. Each such test assembly raises the minimum from its module
/// initializer, before its first test.
/// </summary>
public static class TestThreads
{
    public const int MinimumThreads = 128;

    public static void Ensure()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, MinimumThreads), Math.Max(io, MinimumThreads));
    }
}
