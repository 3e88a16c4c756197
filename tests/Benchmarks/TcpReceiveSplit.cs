using System.Diagnostics;
using static Tavremond.Benchmarks.RoundStatistics;

namespace Tavremond.Benchmarks;

/// <summary>
/// The TCP receive benchmark's two loops in alternating blocks within one process: BenchmarkDotNet runs each case in a
/// process of its own, minutes apart, and on a shared machine loopback throughput drifts by more than the ratio it is
/// meant to show. Each round times a block of invocations of the plain socket loop and a block of the client's, the
/// order swapped every round, each block after one untimed invocation that wakes its threads; the ratio is the median
/// of the rounds' own ratios.
/// </summary>
/// <remarks>dotnet run -c Release --project tests/Benchmarks -- --tcp-split</remarks>
internal static class TcpReceiveSplit
{
    private const int Block = 8;
    // Long enough for the runtime to finish optimising both loops and the client's threads before any round counts.
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);
    private const int Rounds = 60;

    public static void Run()
    {
        Console.WriteLine($"Per frame, over {Rounds} rounds of {Block} x {TcpReceiveBenchmarks.FramesPerInvoke} frames (25th percentile / median; ratio: median of the rounds' ratios):");
        foreach (var frameLength in new[] { 64, 4096 })
        {
            Measure(frameLength);
        }
    }

    private static void Measure(int frameLength)
    {
        var benchmark = new TcpReceiveBenchmarks { FrameLength = frameLength };
        benchmark.Setup();
        try
        {
            var plain = new List<double>();
            var client = new List<double>();
            var warming = Stopwatch.StartNew();
            for (var round = 0; plain.Count < Rounds; round++)
            {
                double plainTime, clientTime;
                if (round % 2 == 0)
                {
                    plainTime = Time(() => benchmark.PlainReceiveLoop());
                    clientTime = Time(() => benchmark.TcpClientUpdateNetwork());
                }
                else
                {
                    clientTime = Time(() => benchmark.TcpClientUpdateNetwork());
                    plainTime = Time(() => benchmark.PlainReceiveLoop());
                }
                if (warming.Elapsed >= Warmup)
                {
                    plain.Add(plainTime);
                    client.Add(clientTime);
                }
            }

            // Frames per second of the client over the plain loop's: the plain loop's time over the client's.
            var ratios = Ratios(plain, client);
            Console.WriteLine($"  {frameLength,4}-byte frames: plain loop {Quartile(plain),7:F1} / {Median(plain),7:F1} ns, " +
                $"client {Quartile(client),7:F1} / {Median(client),7:F1} ns, client frames/s over plain {Median(ratios):P0}");
        }
        finally
        {
            benchmark.Cleanup();
        }
    }

    // Nanoseconds per frame over one block.
    private static double Time(Func<long> invoke)
    {
        invoke();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Block; i++)
        {
            invoke();
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        return elapsed.TotalNanoseconds / Block / TcpReceiveBenchmarks.FramesPerInvoke;
    }
}
