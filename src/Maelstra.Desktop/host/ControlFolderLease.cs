using System.Runtime.InteropServices;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Native;
using Microsoft.Win32.SafeHandles;

namespace Maelstra.Desktop.Host;

/// <summary>
/// One user's hold on a control folder, which the wallpapers and the settings window of one configuration
/// folder share. Each user holds a shared lock on the folder's lock file; the last to leave is the one that
/// can take it exclusively, and removes the folder. A user that opened the lock file just before it went
/// finds, once locked, that the file is no longer the folder's, and starts again in a new folder.
/// </summary>
public sealed class ControlFolderLease : IDisposable
{
    public const string LockName = "users.lock";

    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int NoSuchEntry = 2;
    private const int WouldBlock = 11;

    private readonly SafeFileHandle _lock;
    private readonly string _lockPath;

    private ControlFolderLease(string dir, string lockPath, SafeFileHandle held)
    {
        Folder = dir;
        _lockPath = lockPath;
        _lock = held;
    }

    /// <summary>The control folder held.</summary>
    public string Folder { get; }

    /// <summary>
    /// Makes the control folder private (creating it if needed) and holds it until disposed. A user that is
    /// removing the folder holds it only for a moment; past <paramref name="patience"/> this gives up.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be trusted (see <see cref="ControlChannel.EnsurePrivateDirectory"/>) or locked.</exception>
    public static ControlFolderLease Take(string controlDir, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(5));
        var lockPath = Path.Combine(Path.TrimEndingDirectorySeparator(Path.GetFullPath(controlDir)), LockName);
        while (true)
        {
            ControlChannel.EnsurePrivateDirectory(controlDir);
            // Opened by hand: .NET's own open takes a lock of its own that would fight this one.
            var fd = Posix.open(lockPath, Posix.O_RDWR | Posix.O_CREAT | Posix.O_CLOEXEC, 0b110_000_000);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // The folder was removed between making it and opening the file: make it again.
                if (errno == NoSuchEntry && DateTime.UtcNow < deadline)
                    continue;
                throw new IOException($"cannot open {lockPath} (error {errno})");
            }
            var held = new SafeFileHandle(fd, ownsHandle: true);
            if (Posix.flock(fd, LockShared | LockNonBlocking) == 0)
            {
                if (RegularFile.IdentityOf(held) == RegularFile.IdentityOf(lockPath))
                    return new ControlFolderLease(Path.GetDirectoryName(lockPath)!, lockPath, held);
                // Removed with its folder after it was opened: a lock on it holds nothing.
                held.Dispose();
                continue;
            }
            var lockError = Marshal.GetLastPInvokeError();
            held.Dispose();
            if (lockError != WouldBlock)
                throw new IOException($"cannot lock {lockPath} (error {lockError})");
            if (DateTime.UtcNow >= deadline)
                throw new IOException($"another process has held {lockPath} alone for {(patience ?? TimeSpan.FromSeconds(5)).TotalSeconds:0} s");
            Thread.Sleep(2);
        }
    }

    /// <summary>Lets the folder go; the last user removes it with whatever users that are gone left in it.</summary>
    public void Dispose()
    {
        if (_lock.IsClosed)
            return;
        // Taking the lock alone fails while any other user holds it, or is taking it.
        if (Posix.flock((int)_lock.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0
            && RegularFile.IdentityOf(_lock) == RegularFile.IdentityOf(_lockPath))
            RemoveFolder();
        _lock.Dispose();
    }

    private void RemoveFolder()
    {
        try
        {
            // No user is left: every socket and lock in here belongs to a process that is gone. The lock
            // file goes last, though a user waiting on it checks it is still the folder's either way.
            foreach (var entry in Directory.EnumerateFiles(Folder))
            {
                if (entry != _lockPath)
                    File.Delete(entry);
            }
            File.Delete(_lockPath);
            Directory.Delete(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something that is not ours to remove, a folder say, keeps the folder; it stays as it was.
        }
    }
}
