using System.Buffers.Binary;
using System.Text;
using static Tavremond.Formats.BundleManifestLayout;

namespace Tavremond.Formats;

/// <summary>Writes the binary manifest; bundles arrive sorted, dependencies are written as sorted indices.</summary>
internal static class BundleManifestWriter
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void CheckName(string name)
    {
        int length;
        try
        {
            length = StrictUtf8.GetByteCount(name);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException($"bundle name '{name}' is not valid Unicode text");
        }

        if (length > ushort.MaxValue)
        {
            throw new ArgumentException($"bundle name '{name}' is {length} UTF-8 bytes, more than {ushort.MaxValue}");
        }
    }

    public static byte[] Write(BundleManifestEntry[] bundles)
    {
        var index = new Dictionary<string, int>(bundles.Length, StringComparer.Ordinal);
        for (int i = 0; i < bundles.Length; i++)
        {
            index.Add(bundles[i].Name, i);
        }

        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[VersionOffset..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[FlagsOffset..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[CountOffset..], bundles.Length);
        output.Write(header);
        foreach (var bundle in bundles)
        {
            WriteRecord(output, bundle, index);
        }

        return output.ToArray();
    }

    private static void WriteRecord(MemoryStream output, BundleManifestEntry bundle, Dictionary<string, int> index)
    {
        var name = Encoding.UTF8.GetBytes(bundle.Name);
        Span<byte> fixedPart = stackalloc byte[2 + BundleHash.Size + 1];
        BinaryPrimitives.WriteUInt16LittleEndian(fixedPart, (ushort)name.Length);
        output.Write(fixedPart[..2]);
        output.Write(name);
        bundle.Hash.WriteTo(fixedPart[2..]);
        fixedPart[^1] = bundle.IsVariant ? VariantFlag : (byte)0;
        output.Write(fixedPart[2..]);
        WriteIndices(output, bundle.DirectDependencies, index);
        WriteIndices(output, bundle.AllDependencies, index);
    }

    // Dependency lists are in name order, as the bundles are, so their indices come out ascending.
    private static void WriteIndices(MemoryStream output, IReadOnlyList<string> names, Dictionary<string, int> index)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(word, names.Count);
        output.Write(word);
        foreach (var name in names)
        {
            BinaryPrimitives.WriteInt32LittleEndian(word, index[name]);
            output.Write(word);
        }
    }
}
