using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Files;

/// <summary>
/// Makes folders and files in a folder that may be another user's: root configuring a user's wallpaper,
/// or users sharing a folder. No link planted there is followed, and what root makes there goes to the
/// owner of the folder it is made in, so that the user is not locked out of their own settings.
/// </summary>
public static class SharedFolder
{
    private const int Patience = 8;

    /// <summary>Creates <paramref name="dir"/> and every missing folder above it; those root makes take their parent's owner.</summary>
    /// <exception cref="IOException">A folder could not be made.</exception>
    /// <exception cref="UnauthorizedAccessException">A folder could not be made: permission denied.</exception>
    public static void Create(string dir)
    {
        dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        var missing = new Stack<string>();
        for (var d = dir; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Push(d);
        var root = Posix.geteuid() == 0;
        while (missing.TryPop(out var d))
        {
            Directory.CreateDirectory(d);
            if (root && RegularFile.StatusOf(Path.Combine(Path.GetDirectoryName(d)!, ".")) is { } parent)
                Posix.lchown(d, parent.Owner, parent.Group);
        }
    }

    /// <summary>
    /// Opens the lock file at <paramref name="path"/> for reading and writing, creating it if needed, but
    /// never through a link; a new one made by root goes to the owner of its folder. The descriptor, or -1
    /// and the system's error number.
    /// </summary>
    public static (int Fd, int Errno) OpenLockFile(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            var fd = Posix.open(path, Posix.O_RDWR | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, 0);
            if (fd >= 0)
                return (fd, 0);
            var errno = Marshal.GetLastPInvokeError();
            if (errno != Posix.ENOENT)
                return (-1, errno);
            fd = Posix.open(path, Posix.O_RDWR | Posix.O_CREAT | Posix.O_EXCL | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, 0b110_000_000);
            if (fd >= 0)
            {
                if (Posix.geteuid() == 0 && RegularFile.StatusOf(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, ".")) is { } folder)
                    Posix.fchown(fd, folder.Owner, folder.Group);
                return (fd, 0);
            }
            errno = Marshal.GetLastPInvokeError();
            // Made by someone else between the two opens: open theirs.
            if (errno != Posix.EEXIST || attempt == Patience)
                return (-1, errno);
        }
    }
}
