using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using AssetBundles;
using battle;
using Google.Protobuf;
using Networks;
using Tavremond.Formats;
using Tavremond.Sdk.Protobuf;

namespace Tavremond.Fuzz;

/// <summary>
/// One entry per parser that reads what the network or a file hands the client. Each target lets the parser's own
/// refusal pass and turns everything else into a crash the fuzzer records: another exception, a result that
/// differs by how the input arrived, or an allocation beyond what the input's size allows.
/// </summary>
internal static class Targets
{
    private const int MaxFrame = 64;

    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["archive"] = Archive,
        ["manifest"] = Manifest,
        ["map"] = Map,
        ["version"] = Version,
        ["proto"] = Proto,
        ["battle"] = Battle,
        ["tcpframes"] = TcpFrames,
    };

    // Made on first use: instrumented code must not run before the fuzzer has set up its coverage map.
    private static ProtoTypeModel? s_model;

    public static void Run(string target, byte[] input)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        All[target](input);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var bound = 1024L * 1024 + 300L * input.Length;
        if (allocated > bound)
            throw new InvalidOperationException($"{target}: allocated {allocated} bytes for {input.Length} input bytes (bound {bound})");
    }

    // The input as it is, then with its table-of-contents checksum made right, as a crafted file would have it:
    // random bytes rarely carry a matching checksum, and the fields behind it would go untried.
    private static void Archive(byte[] input)
    {
        OpenAndRead(input);
        if (input.Length < TocEnd(input) || TocEnd(input) < 28)
            return;
        var sealedInput = (byte[])input.Clone();
        BinaryPrimitives.WriteUInt64LittleEndian(sealedInput.AsSpan(8), XxHash3.HashToUInt64(sealedInput.AsSpan(16, (int)(TocEnd(input) - 16))));
        OpenAndRead(sealedInput);
    }

    private static long TocEnd(byte[] input) => input.Length < 28 ? -1 : 28L + BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(20));

    private static void OpenAndRead(byte[] input)
    {
        if (!BundleArchive.TryOpen(input, out var archive, out _))
            return;
        foreach (var entry in archive.Entries)
        {
            try
            {
                archive.ReadEntry(entry);
            }
            catch (BundleFormatException)
            {
            }
        }
    }

    private static void Manifest(byte[] input) => BundleManifestData.TryDeserialize(input, out _, out _);

    private static void Map(byte[] input)
    {
        Logger.ResetReporting();
        try
        {
            new AssetsPathMapping().Initialize(Encoding.UTF8.GetString(input));
        }
        catch (InvalidDataException)
        {
        }
    }

    // Source and target version texts, separated by the first zero byte.
    private static void Version(byte[] input)
    {
        Logger.ResetReporting();
        var split = Array.IndexOf(input, (byte)0);
        var source = Encoding.UTF8.GetString(input, 0, split < 0 ? input.Length : split);
        var target = split < 0 ? "" : Encoding.UTF8.GetString(input, split + 1, input.Length - split - 1);
        if (BuildUtils.CheckIsNewVersion(source, target) && BuildUtils.CheckIsNewVersion(target, source))
            throw new InvalidOperationException($"'{source}' and '{target}' are each newer than the other");
    }

    private static void Proto(byte[] input)
    {
        try
        {
            (s_model ??= new ProtoTypeModel()).Deserialize(input, null, typeof(FuzzMessage));
        }
        catch (InvalidProtocolBufferException)
        {
        }
    }

    private static void Battle(byte[] input)
    {
        _ = ProtoBufSerializer.instance;
        try
        {
            var frame = ProtoBufSerializer.Deserialize(new MemoryStream(input), typeof(ntf_battle_frame_data), input.Length);
            ProtoFactory.Recycle(frame);
        }
        catch (InvalidProtocolBufferException)
        {
        }
    }

    // The same frames and the same end whether the bytes come in reads as large as the buffer or one at a time.
    private static void TcpFrames(byte[] input)
    {
        var whole = Cut(input, int.MaxValue);
        var single = Cut(input, 1);
        if (whole != single)
            throw new InvalidOperationException($"frames differ by arrival: {whole} against {single}");
    }

    private static string Cut(byte[] input, int readSize)
    {
        var buffer = new byte[MaxFrame];
        var buffered = 0;
        var frames = new StringBuilder();
        var status = TcpFrameStatus.NeedMore;
        for (var offset = 0; offset < input.Length;)
        {
            var n = Math.Min(Math.Min(readSize, MaxFrame - buffered), input.Length - offset);
            if (n <= 0)
                throw new InvalidOperationException("receive buffer full without a complete frame");
            input.AsSpan(offset, n).CopyTo(buffer.AsSpan(buffered));
            offset += n;
            buffered += n;
            var cursor = new TcpFrameCursor(MaxFrame);
            while ((status = TcpFrameCutter.Next(buffer.AsSpan(0, buffered), ref cursor, out var frame)) == TcpFrameStatus.Frame)
                frames.Append(Convert.ToHexString(frame)).Append(' ');
            buffered = TcpFrameCutter.Compact(buffer, buffered, cursor.Consumed);
            if (status is TcpFrameStatus.Malformed or TcpFrameStatus.Oversized)
                break;
        }

        return frames.Append(status).Append(status == TcpFrameStatus.NeedMore ? buffered : -1).ToString();
    }
}

[ProtoMessage("FuzzMessage")]
internal sealed class FuzzMessage
{
    [ProtoField(1, "number")]
    public long Number { get; set; }

    [ProtoField(2, "zigzag", DataFormat = ProtoDataFormat.ZigZag)]
    public int ZigZag { get; set; }

    [ProtoField(3, "text")]
    public string? Text { get; set; }

    [ProtoField(4, "payload")]
    public byte[]? Payload { get; set; }

    [ProtoField(5, "child")]
    public FuzzMessage? Child { get; set; }

    [ProtoField(6, "children")]
    public List<FuzzMessage> Children { get; } = new();

    [ProtoField(7, "flag")]
    public bool Flag { get; set; }
}
