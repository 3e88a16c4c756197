namespace Tavremond.Shell.Tests.Battle;

/// <summary>
/// Tests of the process-wide pools and registries (byte arrays, stream buffers, message pools, field accessors).
/// They count what the pools hold, so they run alone, after every parallel test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedPoolsCollection
{
    public const string Name = "Shared pools";
}
