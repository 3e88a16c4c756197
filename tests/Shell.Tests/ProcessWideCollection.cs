namespace Tavremond.Shell.Tests;

/// <summary>
/// Tests of what one process has only once: the player log file, the threads and sockets the process holds
/// (counted by the hostile-peer tests), and the real-time pace of the battle server. They run alone, after the
/// parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
