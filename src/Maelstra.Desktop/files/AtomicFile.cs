using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Maelstra.Desktop.Native;
using Microsoft.Win32.SafeHandles;

namespace Maelstra.Desktop.Files;

/// <summary>
/// Replaces a file so that readers, and a crash at any moment, see either the old content or the new,
/// never a mix: write a temporary file beside it, flush it to disk, rename it over the target. Folders
/// may be shared with other users, or be another user's when root runs the program for them, so nothing
/// here follows a link planted in the folder, and a file root replaces stays its user's.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int MaxLinks = 40;
    private const UnixFileMode PermissionBits = (UnixFileMode)0x1FF;
    private const UnixFileMode NewFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces the file at <paramref name="path"/>; when that is a symbolic link (as dotfile managers
    /// make), the file it points to is replaced and the link stays, provided the caller owns the link and
    /// that file. A replaced file keeps its owner (when root replaces it), group and mode; a new one is
    /// private and, made by root, its folder's owner's.
    /// </summary>
    /// <exception cref="IOException">Nothing was written: the message says why, a link not followed among others.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        path = ResolveTarget(path);
        var name = Path.GetFileName(path);
        using var folder = OpenFolder(Path.GetDirectoryName(path)!);
        var old = RegularFile.StatusOf(folder, name);
        if (old is { Kind: RegularFile.FileKind.SymbolicLink })
            throw new IOException($"{path} became a link while it was saved; not following it");
        // A rename would put the file in the place of a device or a pipe, not into it.
        if (old is { Kind: not RegularFile.FileKind.Regular })
            throw new IOException($"{path} is not a regular file; not replacing it");
        var (temp, handle) = CreateTemporary(folder, name);
        try
        {
            using (handle)
            {
                RandomAccess.Write(handle, content, 0);
                TakeOwnerAndMode(handle, old ?? RegularFile.StatusOf(folder, "."), old is not null);
                if (Posix.fsync(Fd(handle)) != 0)
                    throw Failure("cannot flush the new content to disk");
            }
            if (Posix.renameat(Fd(folder), temp, Fd(folder), name) != 0)
                throw Failure($"cannot rename the new file to {name}");
        }
        catch
        {
            Posix.unlinkat(Fd(folder), temp, 0);
            throw;
        }
        // Makes the rename itself durable; without it a power cut could bring the old file back.
        Posix.fsync(Fd(folder));
    }

    /// <summary>
    /// The file a path finally names: itself, or through every link the file at the end, existing or
    /// not. Only links the caller owns are followed, to a file the caller owns: a link another user
    /// planted would make this program overwrite whatever it points to.
    /// </summary>
    /// <exception cref="IOException">A link on the way, or the file at its end, is another user's; or the links loop.</exception>
    public static string ResolveTarget(string path)
    {
        path = Path.GetFullPath(path);
        var caller = Posix.geteuid();
        for (var hops = 0; ; hops++)
        {
            var status = RegularFile.StatusOf(path);
            if (status is not { Kind: RegularFile.FileKind.SymbolicLink } link)
            {
                if (hops > 0 && status is { } target && target.Owner != caller)
                    throw new IOException($"the link leads to {path}, which another user (uid {Number(target.Owner)}) owns; not writing through it");
                return path;
            }
            if (link.Owner != caller)
                throw new IOException($"{path} is a link that another user (uid {Number(link.Owner)}) owns; not following it");
            if (hops == MaxLinks)
                throw new IOException($"{path} is one of more than {MaxLinks} links in a row, or of a loop of links");
            var to = new FileInfo(path).LinkTarget ?? throw new IOException($"cannot read the link {path}");
            path = Path.GetFullPath(to, Path.GetDirectoryName(path)!);
        }
    }

    /// <summary>
    /// Removes temporary files left by writers that were killed mid-save: only regular files the caller
    /// owns, and never those of live writers. Only the folder that holds <paramref name="path"/> is
    /// tidied: beside a linked file elsewhere, nothing is removed.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        try
        {
            path = ResolveTarget(path);
        }
        catch (IOException)
        {
            // A link that is not followed, or a loop of them: no save writes beside it.
            return;
        }
        if (Path.GetDirectoryName(path) != dir || !Directory.Exists(dir) || !Directory.Exists("/proc/self"))
            return;
        var prefix = TempPrefix(Path.GetFileName(path));
        SafeFileHandle folder;
        try
        {
            folder = OpenFolder(dir);
        }
        catch (IOException)
        {
            return;
        }
        using (folder)
        {
            var caller = Posix.geteuid();
            foreach (var file in Directory.EnumerateFileSystemEntries(dir, prefix + "*" + TempSuffix))
            {
                var name = Path.GetFileName(file);
                var pid = name[prefix.Length..].Split('.')[0];
                if (!int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id == Environment.ProcessId
                    || Directory.Exists($"/proc/{id}"))
                    continue;
                // By the entry itself: a link or another user's file planted under such a name stays.
                if (RegularFile.StatusOf(folder, name) is { Kind: RegularFile.FileKind.Regular } status && status.Owner == caller)
                    Posix.unlinkat(Fd(folder), name, 0);
            }
        }
    }

    /// <summary>Where temporaries of <paramref name="fileName"/> start: hidden, then the file's name, the writer's process id and a random part follow.</summary>
    private static string TempPrefix(string fileName) => $".{fileName}.";

    /// <summary>A new temporary file beside <paramref name="name"/>, under a name no one can guess, made by this call alone.</summary>
    private static (string Name, SafeFileHandle Handle) CreateTemporary(SafeFileHandle folder, string name)
    {
        for (var attempt = 0; ; attempt++)
        {
            var temp = $"{TempPrefix(name)}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.{RandomNumberGenerator.GetHexString(16, lowercase: true)}{TempSuffix}";
            var fd = Posix.openat(Fd(folder), temp, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_EXCL | Posix.O_NOFOLLOW | Posix.O_CLOEXEC,
                (int)NewFileMode);
            if (fd >= 0)
                return (temp, new SafeFileHandle(fd, ownsHandle: true));
            if (Marshal.GetLastPInvokeError() != Posix.EEXIST || attempt == 8)
                throw Failure("cannot create a temporary file beside it");
        }
    }

    /// <summary>
    /// Gives the new file the replaced file's mode and, when root writes, its owner and group; a new
    /// file stays private and, written by root, goes to the owner of its folder (<paramref name="like"/>).
    /// </summary>
    private static void TakeOwnerAndMode(SafeFileHandle file, RegularFile.EntryStatus? like, bool replacing)
    {
        var fd = Fd(file);
        if (Posix.geteuid() == 0 && like is { } owner && Posix.fchown(fd, owner.Owner, owner.Group) != 0)
            throw Failure($"cannot give the new file to uid {Number(owner.Owner)}");
        var mode = replacing && like is { } old ? old.Mode & PermissionBits : NewFileMode;
        // Set after the owner, which clears some bits, and apart from the umask, which a create would apply.
        if (Posix.fchmod(fd, (uint)mode) != 0)
            throw Failure("cannot set the new file's mode");
    }

    private static SafeFileHandle OpenFolder(string dir)
    {
        var fd = Posix.open(dir, Posix.O_RDONLY | Posix.O_DIRECTORY | Posix.O_CLOEXEC);
        if (fd < 0)
            throw Failure($"cannot open the folder {dir}");
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static int Fd(SafeFileHandle handle) => (int)handle.DangerousGetHandle();

    private static string Number(uint id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The failure of the call just made, with the system's reason.</summary>
    private static IOException Failure(string what)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"{what}: {(errno is 1 or 13 ? "permission denied" : Marshal.GetPInvokeErrorMessage(errno))}");
    }
}
