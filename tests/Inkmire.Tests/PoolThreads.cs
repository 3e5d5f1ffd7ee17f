using System.Runtime.CompilerServices;

namespace Inkmire.Tests;

/// <summary>
/// The test runner starts each test class, and each test after the one before, as work on the thread
/// pool, and so do the game's own tasks that a test waits for (pictures decoded, pages built). The
/// repaint of the shipped pictures and the bake's scenes spread their rows over the pool too, and those
/// loops take every pool thread that comes free: with no more threads than cores, the runner's next
/// class and a test's awaited task wait in the queue behind them, and a core stands idle for seconds
/// until the pool adds a thread of its own accord. The pool starts with twice as many threads as cores,
/// so what a test or the runner queues finds a thread at once; the cores are shared as before.
/// </summary>
static class PoolThreads
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 2 * Environment.ProcessorCount), completions);
    }
}
