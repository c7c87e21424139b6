using System.Runtime.CompilerServices;

namespace QEX.TestSupport;

/// <summary>
/// xunit runs every test on a thread-pool thread, as many at once as there are cores, and a test that plays
/// the game's main thread blocks its thread while the sockets, servers and timers it drives run on the pool.
/// Left at its default the pool has no thread to spare once every test blocks, and it adds one only every
/// half second or so, far slower on a busy machine: replies then wait for seconds. The pool therefore grows
/// at once as far as the blocked tests and the work they wait for need.
/// </summary>
internal static class TestThreadPool
{
#pragma warning disable CA2255 // the test assembly is the process's start-up here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Size()
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), completions);
    }
}
