namespace Tavremond.Shell.Tests.update;

/// <summary>
/// Updates of tens of megabytes: packing and hashing them takes every core for seconds, which would starve the
/// four-second update checks of tests running beside them (they would start offline). They run alone, after the
/// parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LargeUpdatesCollection
{
    public const string Name = "Large updates";
}
