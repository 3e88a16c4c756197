using System.Buffers.Binary;
using CsCheck;

namespace Tavremond.Fuzzing;

/// <summary>
/// Inputs for the parsers' property tests: sound inputs damaged by a few edits of the kinds that break readers
/// (flipped bits, cut or spliced ranges, length fields set to extremes), and plain random bytes.
/// </summary>
internal static class InputMutations
{
    // Values a length or count field takes when someone wants to make a reader fail.
    private static readonly uint[] Extremes = [0, 1, 2, 3, 4, 0x7F, 0x80, 0xFF, 0xFFFF, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0xFFFF_FFFE];

    public static Gen<byte[]> Of(params byte[][] seeds) =>
        Gen.Frequency(
            (1, Gen.Byte.Array[0, 300]),
            (6, Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[1, 4], Gen.Int, (i, edits, seed) => Mutate(seeds[i], edits, seed))));

    public static byte[] Mutate(byte[] input, int edits, int seed)
    {
        var random = new Random(seed);
        var bytes = new List<byte>(input);
        for (var e = 0; e < edits; e++)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 16)));
                    break;
                case 4:
                    var inserted = new byte[random.Next(1, 16)];
                    random.NextBytes(inserted);
                    bytes.InsertRange(at, inserted);
                    break;
                case 5 when bytes.Count > 0:
                    var length = Math.Min(bytes.Count - at, random.Next(1, 32));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    var field = new byte[4];
                    var value = Extremes[random.Next(Extremes.Length)];
                    if (random.Next(2) == 0)
                        BinaryPrimitives.WriteUInt32LittleEndian(field, value);
                    else
                        BinaryPrimitives.WriteUInt32BigEndian(field, value);
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                        bytes[at + i] = field[i];
                    break;
            }
        }

        return bytes.ToArray();
    }

    /// <summary>Runs <paramref name="parse"/> and fails when it allocated more than the input's size allows.</summary>
    public static void WithinAllocation(long inputLength, long bytesPerInputByte, Action parse)
    {
        const long fixedAllowance = 256 * 1024;
        var before = GC.GetAllocatedBytesForCurrentThread();
        parse();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var bound = fixedAllowance + bytesPerInputByte * inputLength;
        if (allocated > bound)
            throw new InvalidOperationException($"allocated {allocated} bytes for {inputLength} input bytes (bound {bound})");
    }
}
