using System.Runtime.CompilerServices;

namespace Vantor.Game.Tests;

/// <summary>
/// Many tests here wait on child processes and servers from pool threads while others run in parallel; the pool's
/// slow growth then starves the game's own background work (data file copies, decodes) for seconds. Start it wide.
/// </summary>
internal static class TestThreads
{
    [ModuleInitializer]
    internal static void WidePool()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
