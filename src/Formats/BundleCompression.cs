namespace Tavremond.Formats;

/// <summary>How an entry's payload is stored in the archive.</summary>
public enum BundleCompression : byte
{
    /// <summary>The payload bytes as they are.</summary>
    Stored = 0,

    /// <summary>One LZ4 block (no frame header) that decodes to exactly the entry's length.</summary>
    Lz4Block = 1,
}
