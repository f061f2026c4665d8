using System.Runtime.CompilerServices;

namespace Maelstra.Tests.Support;

/// <summary>
/// Many tests at once block a thread each (waiting for a program, a file, a frame), while the control
/// listeners under test answer from the thread pool. Past its minimum the pool adds threads only every
/// half second or so, and an answer could then miss its two-second patience: a test-process artifact,
/// since the programs themselves keep their pools nearly idle. So the pool here starts threads at once.
/// </summary>
internal static class ThreadPoolFloor
{
    private const int MinimumThreads = 128;

    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, MinimumThreads), Math.Max(io, MinimumThreads));
    }
}
