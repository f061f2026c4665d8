using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;
using Microsoft.Win32.SafeHandles;

namespace Maelstra.Desktop.Files;

/// <summary>
/// An advisory lock (flock) on a file of its own beside the file it guards, so that two processes never
/// merge and save at once. The kernel drops it when its holder dies, so a killed saver never blocks the next.
/// </summary>
internal sealed class FileLock : IDisposable
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;

    private readonly SafeFileHandle _handle;

    private FileLock(SafeFileHandle handle) => _handle = handle;

    /// <summary>
    /// The held lock, or null when it could not be had within <paramref name="patience"/>: then
    /// <paramref name="problem"/> says why ("cannot lock PATH (error 5)"), and nothing may be saved.
    /// </summary>
    /// <param name="waiting">Called once when the lock has been waited for <paramref name="notice"/>.</param>
    public static FileLock? Acquire(string path, TimeSpan patience, TimeSpan notice, Action waiting, out string problem)
    {
        SafeFileHandle handle;
        try
        {
            // Opened by hand: .NET's own open takes a shared flock of its own that would fight this one.
            var (fd, errno) = SharedFolder.OpenLockFile(path);
            if (fd < 0)
            {
                problem = $"cannot open the lock file {path} ({errno switch
                {
                    13 or 1 => "permission denied",
                    21 => "it is a folder",
                    Posix.ELOOP => "it is a link, which is not followed; remove it",
                    _ => $"error {errno}",
                }})";
                return null;
            }
            handle = new SafeFileHandle(fd, ownsHandle: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"this system cannot lock {path}";
            return null;
        }
        var start = DateTime.UtcNow;
        var noticed = false;
        while (true)
        {
            var result = Posix.flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking);
            if (result == 0)
            {
                problem = "";
                return new FileLock(handle);
            }
            var errno = Marshal.GetLastPInvokeError();
            var waited = DateTime.UtcNow - start;
            if (errno != WouldBlock || waited >= patience)
            {
                handle.Dispose();
                problem = errno == WouldBlock
                    ? $"another process has held the lock {path} for {patience.TotalSeconds:0} s; try again once it has finished"
                    : $"cannot lock {path} (error {errno})";
                return null;
            }
            if (!noticed && waited >= notice)
            {
                noticed = true;
                waiting();
            }
            Thread.Sleep(2);
        }
    }

    public void Dispose() => _handle.Dispose();
}
