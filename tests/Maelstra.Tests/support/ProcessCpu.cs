using System.Globalization;

namespace Maelstra.Tests.Support;

/// <summary>
/// How much CPU a running process uses, from the kernel's own count (/proc/PID/stat, user and system
/// time with its threads'), over a span of wall time: what a paused wallpaper must not spend.
/// </summary>
public static class ProcessCpu
{
    /// <summary>A paused wallpaper uses at most this many cores.</summary>
    public const double Paused = 0.02;

    /// <summary>A running one at least this many.</summary>
    public const double Running = 0.08;

    /// <summary>The cores process <paramref name="pid"/> used on average over the next <paramref name="span"/>.</summary>
    public static double Cores(int pid, TimeSpan span)
    {
        var before = Seconds(pid);
        var start = DateTime.UtcNow;
        Thread.Sleep(span);
        return (Seconds(pid) - before) / (DateTime.UtcNow - start).TotalSeconds;
    }

    /// <summary>User plus system time so far, in seconds; /proc counts in hundredths.</summary>
    private static double Seconds(int pid)
    {
        var text = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the name in parentheses, from the state (field 3) on: utime and stime are 14 and 15.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
