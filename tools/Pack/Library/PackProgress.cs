namespace Tavremond.Pack;

public enum PackStage
{
    Scanning,
    Hashing,
    Checking,
    Building,
    Writing,
}

/// <summary>How far a run is: a stage and its count of items and bytes done.</summary>
public readonly record struct PackProgress(PackStage Stage, int Done, int Total, long Bytes, long TotalBytes);
