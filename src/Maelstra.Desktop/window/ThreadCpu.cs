using System.Globalization;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Window;

/// <summary>
/// CPU time of single threads of this process, where the process's own total would count every
/// output's wallpaper at once: the calling thread's from its own clock, another's from /proc.
/// </summary>
internal static class ThreadCpu
{
    // /proc counts in USER_HZ, 100 a second on every Linux.
    private const long TicksPerClockTick = TimeSpan.TicksPerSecond / 100;

    public static TimeSpan OfThisThread() =>
        Posix.clock_gettime(Posix.CLOCK_THREAD_CPUTIME_ID, out var t) == 0
            ? TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100)
            : TimeSpan.Zero;

    /// <summary>The kernel's id of the calling thread, the one /proc/self/task names it by.</summary>
    public static int ThisThreadId() => Posix.gettid();

    /// <summary>User and system time of thread <paramref name="threadId"/>; zero once it is gone.</summary>
    public static TimeSpan Of(int threadId)
    {
        string text;
        try
        {
            text = File.ReadAllText(string.Create(CultureInfo.InvariantCulture, $"/proc/self/task/{threadId}/stat"));
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
        // The name in parentheses may hold spaces: fields are counted after its closing one, from the
        // state (field 3); utime and stime are fields 14 and 15.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        if (fields.Length < 13 || !long.TryParse(fields[11], CultureInfo.InvariantCulture, out var user)
            || !long.TryParse(fields[12], CultureInfo.InvariantCulture, out var system))
            return TimeSpan.Zero;
        return TimeSpan.FromTicks((user + system) * TicksPerClockTick);
    }
}
