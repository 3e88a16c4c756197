namespace Tavremond.Sdk.Tests.Android;

/// <summary>The current world and the Java side's activity are process-wide; only this collection changes them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform";
}
