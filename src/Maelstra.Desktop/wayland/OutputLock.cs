using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Window;
using Microsoft.Win32.SafeHandles;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// One wallpaper per Wayland output: the output's wallpaper holds a lock on a file of its own under
/// <c>$XDG_RUNTIME_DIR/maelstra/</c>, named after the compositor and the output, for as long as it runs;
/// the file holds its process id, so that <c>--replace</c> (and <c>maelstra stop</c>) can ask it to stop
/// with SIGTERM. The lock goes with the process however it ends.
/// </summary>
internal sealed class OutputLock : IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly string _path;

    private OutputLock(SafeFileHandle file, string path)
    {
        _file = file;
        _path = path;
    }

    /// <summary>Where the locks live, beside the control folders; null without a session runtime folder.</summary>
    public static string? Folder(Func<string, string?>? environment = null)
    {
        var runtime = (environment ?? Environment.GetEnvironmentVariable)("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime)
            ? Path.Combine(CanonicalPath.Of(runtime), "maelstra")
            : null;
    }

    /// <summary>The lock file of <paramref name="output"/> on the compositor at <paramref name="display"/> (WAYLAND_DISPLAY's value).</summary>
    public static string PathOf(string folder, string display, string output) =>
        Path.Combine(folder, $"wallpaper-{FileNamePart(display)}-{FileNamePart(output)}.lock");

    /// <summary>
    /// Takes the output for this process; null, with the wallpaper that holds it, when another does.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be trusted or the file cannot be made (see <see cref="ControlChannel.EnsurePrivateDirectory"/>).</exception>
    public static OutputLock? TryTake(string folder, string display, string output, out RunningWallpaper? running)
    {
        running = null;
        ControlChannel.EnsurePrivateDirectory(folder);
        var path = PathOf(folder, display, output);
        while (true)
        {
            // Opened by hand: .NET's own open takes a lock of its own that would fight this one.
            var fd = Posix.open(path, Posix.O_RDWR | Posix.O_CREAT | Posix.O_CLOEXEC | Posix.O_NOFOLLOW, 0b110_000_000);
            if (fd < 0)
                throw new IOException($"cannot open {path} (error {Marshal.GetLastPInvokeError()})");
            var file = new SafeFileHandle(fd, ownsHandle: true);
            if (Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                using (file)
                {
                    if (error != Posix.EWOULDBLOCK)
                        throw new IOException($"cannot lock {path} (error {error})");
                    running = new RunningWallpaper(output, ReadProcessId(file));
                    return null;
                }
            }
            // Removed by the last holder after this opened it: a lock on it holds nothing.
            if (RegularFile.IdentityOf(file) != RegularFile.IdentityOf(path))
            {
                file.Dispose();
                continue;
            }
            var pid = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}\n"));
            RandomAccess.SetLength(file, 0);
            RandomAccess.Write(file, pid, 0);
            return new OutputLock(file, path);
        }
    }

    /// <summary>
    /// The compositor as a lock's name has it, from WAYLAND_DISPLAY's value: its socket's name in the
    /// runtime folder, else its whole path, so that either spelling of one socket meets in one lock.
    /// </summary>
    public static string DisplayKey(string displayName)
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!Path.IsPathRooted(displayName) && !string.IsNullOrEmpty(runtime))
            return displayName;
        var socket = CanonicalPath.Of(displayName);
        return !string.IsNullOrEmpty(runtime) && Path.GetDirectoryName(socket) == CanonicalPath.Of(runtime) ? Path.GetFileName(socket) : socket;
    }

    /// <summary>The wallpaper holding <paramref name="output"/>, or null when none does; it makes nothing and takes nothing.</summary>
    public static RunningWallpaper? FindRunning(string folder, string display, string output) =>
        FindRunningAt(PathOf(folder, display, output), output);

    private static RunningWallpaper? FindRunningAt(string path, string output)
    {
        var fd = Posix.open(path, Posix.O_RDONLY | Posix.O_CLOEXEC | Posix.O_NOFOLLOW);
        if (fd < 0)
            return null;
        using var file = new SafeFileHandle(fd, ownsHandle: true);
        // A shared lock is refused only while a wallpaper holds the file.
        if (Posix.flock(fd, Posix.LOCK_SH | Posix.LOCK_NB) == 0)
            return null;
        return Marshal.GetLastPInvokeError() == Posix.EWOULDBLOCK ? new RunningWallpaper(output, ReadProcessId(file)) : null;
    }

    /// <summary>Every wallpaper holding an output of the compositor at <paramref name="display"/>; it makes nothing and takes nothing.</summary>
    public static IReadOnlyList<RunningWallpaper> FindAll(string folder, string display)
    {
        var prefix = $"wallpaper-{FileNamePart(display)}-";
        if (!Directory.Exists(folder))
            return [];
        var found = new List<RunningWallpaper>();
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*.lock").Order(StringComparer.Ordinal))
        {
            var output = Path.GetFileName(path)[prefix.Length..^".lock".Length];
            if (FindRunningAt(path, output) is { } running)
                found.Add(running);
        }
        return found;
    }

    /// <summary>Asks the wallpaper's process to stop as the session's logout does; false when there is no process to ask.</summary>
    public static bool AskToStop(RunningWallpaper running) =>
        running.ProcessId is { } pid && pid != Environment.ProcessId && Posix.kill(pid, Posix.SIGTERM) == 0;

    /// <summary>
    /// The holder's process id, as it wrote it just after taking the lock; it may not have written it
    /// yet, so it is looked for a few times.
    /// </summary>
    private static int? ReadProcessId(SafeFileHandle file)
    {
        var buffer = new byte[32];
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = RandomAccess.Read(file, buffer, 0);
            var text = Encoding.ASCII.GetString(buffer, 0, n);
            if (text.EndsWith('\n') && int.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0)
                return pid;
            Thread.Sleep(10);
        }
        return null;
    }

    /// <summary>A name as it can stand in a file name; anything else (a socket's path, say) by a digest of it.</summary>
    private static string FileNamePart(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && name[0] != '.'
            ? name
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..16];

    /// <summary>Lets the output go: the file is removed while still locked, so no one else's lock is on a removed file for long.</summary>
    public void Dispose()
    {
        if (_file.IsClosed)
            return;
        try
        {
            if (RegularFile.IdentityOf(_file) == RegularFile.IdentityOf(_path))
                File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        _file.Dispose();
    }
}
