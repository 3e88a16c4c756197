namespace Tavremond.Formats;

/// <summary>One entry of an opened <see cref="BundleArchive"/>, as its table of contents describes it.</summary>
public sealed class BundleEntry
{
    internal BundleEntry(int index, string name, BundleAssetType type, BundleCompression compression, int offset,
        int storedLength, int length, ulong checksum)
    {
        Index = index;
        Name = name;
        Type = type;
        Compression = compression;
        Offset = offset;
        StoredLength = storedLength;
        Length = length;
        Checksum = checksum;
    }

    /// <summary>The full asset path, such as "Assets/AssetsPackage/UI/Prefabs/View/UILaunch.prefab".</summary>
    public string Name { get; }

    public BundleAssetType Type { get; }

    public BundleCompression Compression { get; }

    /// <summary>Start of the stored payload within the archive's data section.</summary>
    public int Offset { get; }

    /// <summary>Bytes the payload occupies in the archive.</summary>
    public int StoredLength { get; }

    /// <summary>Bytes of the decoded payload.</summary>
    public int Length { get; }

    /// <summary>XxHash3 (64-bit, seed 0) of the stored payload bytes.</summary>
    public ulong Checksum { get; }

    internal int Index { get; }

    public override string ToString() => $"{Name} ({Type}, {Length} bytes, {Compression})";
}
