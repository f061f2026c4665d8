/*
 * Polls the command lines under /proc until one carries the wanted arguments or the time runs out.
 */
using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>The settings window a test's program started: <c>maelstra settings --config</c> with the test's folder.</summary>
public static class SettingsProcess
{
    /// <summary>The process, once there within <paramref name="within"/>; null when none came.</summary>
    public static Process? WaitFor(string configPath, TimeSpan within)
    {
        var until = Stopwatch.GetTimestamp() + (long)(within.TotalSeconds * Stopwatch.Frequency);
        // Scans before checking the deadline, so even a zero wait looks once.
        do
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid))
                    continue;
                string[] args;
                try
                {
                    args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                }
                catch (IOException)
                {
                    // A process can exit between the listing and this read; its missing file is an
                    // IOException too.
                    continue;
                }
                catch (UnauthorizedAccessException)
                {
                    continue;
                }
                var at = Array.IndexOf(args, "settings");
                // Only the first "settings" argument is tried, and the path must match character
                // for character, so another spelling of the same folder is not found.
                if (at >= 0 && at + 2 < args.Length && args[at + 1] == "--config" && args[at + 2] == configPath)
                    return Process.GetProcessById(pid);
            }
            Thread.Sleep(100);
        }
        while (Stopwatch.GetTimestamp() < until);
        return null;
    }
}
