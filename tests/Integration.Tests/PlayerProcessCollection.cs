namespace Tavremond.Integration.Tests;

/// <summary>Tests that start the built player as its own process (some with a window on the one display) and
/// time it against a server or a kill: they run alone, after the in-process launches, so that nothing starves
/// them of the machine.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerProcessCollection
{
    public const string Name = "Player processes";
}
