using battle;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Generated = Tavremond.Schemas.Battle;

namespace Tavremond.Benchmarks;

/// <summary>
/// One battle frame (4 slots of 3 commands, 16-byte payloads) decoded and encoded through the shell's pooled
/// serializer, beside Google's generated code for the same schema on its fastest paths (span in, span out).
/// The pooled decode row includes handing the frame back with <see cref="ProtoFactory.Recycle"/>, which the steady
/// state needs; <see cref="BattleFrameSplit"/> times the decode and the recycling apart.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BattleFrameBenchmarks
{
    private ntf_battle_frame_data _frame = null!;
    private Generated.ntf_battle_frame_data _generated = null!;
    private byte[] _bytes = null!;
    private byte[] _scratch = null!;
    private MemoryStream _source = null!;
    private MemoryStream _dest = null!;

    /// <summary>The encoded frame that every decode reads.</summary>
    internal byte[] FrameBytes => _bytes;

    [GlobalSetup]
    public void Setup()
    {
        _ = ProtoBufSerializer.instance;
        _frame = Frame(slots: 4, commands: 3, payload: 16);
        _generated = Generated.ntf_battle_frame_data.Parser.ParseFrom(Encode(_frame));
        _bytes = _generated.ToByteArray();
        _scratch = new byte[_bytes.Length];
        _source = new MemoryStream(_bytes, 0, _bytes.Length, writable: false, publiclyVisible: true);
        _dest = new MemoryStream(_bytes.Length * 2);
        if (!_bytes.AsSpan().SequenceEqual(Encode(_frame)))
        {
            throw new InvalidOperationException("The pooled encoder and the generated code disagree.");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode")]
    public Generated.ntf_battle_frame_data DecodeGenerated() =>
        Generated.ntf_battle_frame_data.Parser.ParseFrom(new ReadOnlySpan<byte>(_bytes));

    /// <summary>The generated code reading the same stream the pooled serializer reads, for comparison.</summary>
    [Benchmark]
    [BenchmarkCategory("Decode")]
    public Generated.ntf_battle_frame_data DecodeGeneratedFromStream()
    {
        _source.Position = 0;
        return Generated.ntf_battle_frame_data.Parser.ParseFrom(_source);
    }

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public int DecodePooledThenRecycle()
    {
        _source.Position = 0;
        var frame = (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(_source, typeof(ntf_battle_frame_data), _bytes.Length);
        var slots = frame.slot_list.Count;
        ProtoFactory.Recycle(frame);
        return slots;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public long EncodeGenerated()
    {
        _dest.Position = 0;
        var size = _generated.CalculateSize();
        _generated.WriteTo(_scratch.AsSpan(0, size));
        _dest.Write(_scratch, 0, size);
        return _dest.Position;
    }

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public long EncodePooled()
    {
        _dest.Position = 0;
        ProtoBufSerializer.Serialize(_dest, _frame);
        return _dest.Position;
    }

    private static byte[] Encode(ntf_battle_frame_data frame)
    {
        using var stream = new MemoryStream();
        ProtoBufSerializer.Serialize(stream, frame);
        return stream.ToArray();
    }

    private static ntf_battle_frame_data Frame(int slots, int commands, int payload)
    {
        var frame = new ntf_battle_frame_data
        {
            time = 1_700_000_123,
            server_from_slot = 1200,
            server_to_slot = 1200 + slots - 1,
            server_curr_frame = 36_000,
            is_check_frame = 1,
        };
        for (var s = 0; s < slots; s++)
        {
            var slot = new ntf_battle_frame_data.one_slot { slot = 1200 + s };
            for (var c = 0; c < commands; c++)
            {
                slot.cmd_list.Add(new ntf_battle_frame_data.cmd_with_frame
                {
                    server_frame = 35_990 + c,
                    cmd = new one_cmd
                    {
                        cmd_id = 100 + c,
                        UID = 70_000u + (uint)c,
                        cmd_data = Enumerable.Range(0, payload).Select(i => (byte)(i * 31 + s + c)).ToArray(),
                    },
                });
            }
            frame.slot_list.Add(slot);
        }
        return frame;
    }
}
