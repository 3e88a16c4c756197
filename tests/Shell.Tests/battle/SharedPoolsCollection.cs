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

/// <summary>Starts each test with empty byte-array and stream-buffer pools: other tests (the TCP client's)
/// leave arrays in them, and these tests count what the pools hold.</summary>
public abstract class SharedPoolsTest
{
    protected SharedPoolsTest() => CustomDataStruct.StreamBufferPool.Clear();
}
