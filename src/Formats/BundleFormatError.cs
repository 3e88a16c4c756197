namespace Tavremond.Formats;

/// <summary>Why a bundle archive or a bundle manifest was rejected.</summary>
public enum BundleFormatError
{
    /// <summary>The data ends before a part that its header or table announces.</summary>
    Truncated,

    /// <summary>The data does not start with the format's magic bytes.</summary>
    BadMagic,

    /// <summary>The format version is not one this reader knows.</summary>
    UnsupportedVersion,

    /// <summary>Flag bits are set that this reader does not know.</summary>
    UnsupportedFlags,

    /// <summary>A size or count is larger than the configured limit.</summary>
    LimitExceeded,

    /// <summary>An offset or length points outside the data it belongs to.</summary>
    OutOfBounds,

    /// <summary>A stored checksum does not match the bytes it covers.</summary>
    ChecksumMismatch,

    /// <summary>Two entries or bundles have the same name.</summary>
    DuplicateName,

    /// <summary>Entries, bundles or dependencies are not in the required order.</summary>
    Unsorted,

    /// <summary>A name is empty or not valid UTF-8.</summary>
    BadName,

    /// <summary>An asset type value is not defined.</summary>
    UnknownAssetType,

    /// <summary>A compression value is not defined.</summary>
    UnknownCompression,

    /// <summary>Bytes follow the last part the header describes.</summary>
    TrailingData,

    /// <summary>Fields contradict each other or compressed data does not decode.</summary>
    Damaged,
}
