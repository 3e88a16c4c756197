using System.Diagnostics;
using battle;
using Generated = Tavremond.Schemas.Battle;
using static Tavremond.Benchmarks.RoundStatistics;

namespace Tavremond.Benchmarks;

/// <summary>
/// The pooled decode and the recycling it is paired with, timed apart: BenchmarkDotNet times only whole invocations,
/// and clearing the pools after each one would need a forced collection per iteration, which moves the pooled
/// objects and measures cold caches. Here each round decodes a batch of frames (timed), then hands them back (timed
/// apart), beside Google's generated code decoding the same batch, rounds alternating so that both see the same
/// machine. The batch stays within the pools' bounds (40 frames of 12 commands and 12 payloads: 480 arrays of the
/// 500 kept), so every decode is served from the pools.
/// </summary>
/// <remarks>dotnet run -c Release --project tests/Benchmarks -- --battle-split</remarks>
internal static class BattleFrameSplit
{
    private const int Batch = 40;
    private const int WarmupRounds = 3_000;
    private const int Rounds = 30_000;

    public static void Run()
    {
        var setup = new BattleFrameBenchmarks();
        setup.Setup();
        var bytes = setup.FrameBytes;
        var source = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        var pooled = new ntf_battle_frame_data[Batch];
        var generated = new Generated.ntf_battle_frame_data[Batch];
        var decode = new List<double>();
        var recycle = new List<double>();
        var google = new List<double>();

        for (var round = 0; round < WarmupRounds + Rounds; round++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Batch; i++)
            {
                source.Position = 0;
                pooled[i] = (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(source, typeof(ntf_battle_frame_data), bytes.Length);
            }
            var decoded = Stopwatch.GetTimestamp();
            foreach (var frame in pooled)
            {
                ProtoFactory.Recycle(frame);
            }
            var recycled = Stopwatch.GetTimestamp();
            for (var i = 0; i < Batch; i++)
            {
                generated[i] = Generated.ntf_battle_frame_data.Parser.ParseFrom(new ReadOnlySpan<byte>(bytes));
            }
            var parsed = Stopwatch.GetTimestamp();
            if (round >= WarmupRounds)
            {
                decode.Add(PerFrame(start, decoded));
                recycle.Add(PerFrame(decoded, recycled));
                google.Add(PerFrame(recycled, parsed));
            }
        }

        // Ratios within each round: the same stretch of the machine for both, so a slow stretch of the run moves a
        // round's timings together and leaves its ratio alone.
        var decodeRatios = Ratios(decode, google);
        var bothRatios = Ratios(decode.Zip(recycle, (d, r) => d + r).ToList(), google);
        Console.WriteLine($"Per frame, over {Rounds} rounds of {Batch} frames (25th percentile / median; ratio: median of the rounds' ratios):");
        Console.WriteLine($"  generated decode          {Quartile(google),7:F0} / {Median(google),7:F0} ns");
        Console.WriteLine($"  pooled decode             {Quartile(decode),7:F0} / {Median(decode),7:F0} ns   ratio {Median(decodeRatios):F2}");
        Console.WriteLine($"  ProtoFactory.Recycle      {Quartile(recycle),7:F0} / {Median(recycle),7:F0} ns");
        Console.WriteLine($"  decode + Recycle          {Median(decode) + Median(recycle),17:F0} ns   ratio {Median(bothRatios):F2}");
    }

    private static double PerFrame(long from, long to) => (to - from) * 1e9 / Stopwatch.Frequency / Batch;
}
