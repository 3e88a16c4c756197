namespace Tavremond.Engine.Tests;

/// <summary>Tests that count what the process's one default font rasterises, or measure allocations while it
/// lays text out: they run alone, after the parallel tests, so that no other test adds glyphs meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DefaultFontCollection
{
    public const string Name = "Default font";
}

/// <summary>Tests that change the process's environment variables, which every world reads.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
