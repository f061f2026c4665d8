using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>
/// How many cores a running program uses: its CPU time (all threads, user and system) over a span of
/// wall time. Paused, the wallpaper must stay under <see cref="PausedAtMost"/> (it measures 0.002-0.005);
/// drawing, it is over <see cref="RunningAtLeast"/>, so the two cannot be mistaken for each other. The
/// small outputs the tests draw on cost 0.07-0.3 of a core, lower on faster processors, so the running
/// floor sits at twice the paused ceiling rather than near what one machine happens to draw at.
/// </summary>
public static class ProcessCpu
{
    public const double PausedAtMost = 0.02;
    public const double RunningAtLeast = 0.04;

    /// <summary>The span measured over, long enough for the kernel's 10 ms ticks to count.</summary>
    public static readonly TimeSpan Span = TimeSpan.FromSeconds(5);

    /// <summary>The cores process <paramref name="pid"/> used over the next <see cref="Span"/>.</summary>
    public static double CoresOver(int pid) => Cores(pid, Span);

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

    /// <summary>Waits a second for the program to settle into its pause, then fails unless it rests.</summary>
    public static double AssertPaused(int pid)
    {
        Thread.Sleep(1000);
        var cores = CoresOver(pid);
        Assert.True(cores <= PausedAtMost, $"paused, it used {cores:F3} of a core over {Span.TotalSeconds} s (at most {PausedAtMost})");
        return cores;
    }

    public static double AssertRunning(int pid)
    {
        var cores = CoresOver(pid);
        Assert.True(cores >= RunningAtLeast, $"running, it used only {cores:F3} of a core over {Span.TotalSeconds} s (at least {RunningAtLeast})");
        return cores;
    }
}
