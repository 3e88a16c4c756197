using System.Runtime.CompilerServices;

namespace Tavremond.Integration.Tests;

internal static class TestThreadsInit
{
    // Before the first test of this assembly (a test assembly is application code enough for an initializer).
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Run() => Tavremond.TestSupport.TestThreads.Ensure();
}
