using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>How much of a core another process uses, measured by the kernel's count of its CPU time over wall time.</summary>
public static class ProcessCpu
{
    /// <summary>Cores used by process <paramref name="id"/> over <paramref name="span"/> from now.</summary>
    public static double Cores(int id, TimeSpan span)
    {
        using var process = Process.GetProcessById(id);
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }
}
