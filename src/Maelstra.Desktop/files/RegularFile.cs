using System.Globalization;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Files;

/// <summary>A file the program will not read: not a regular file, too big, or not readable; the message is the line the user sees.</summary>
/// <param name="problem">What is wrong, as said after the file's path: "is larger than 4 MB".</param>
public sealed class UnreadableFileException(string message, string? problem = null) : IOException(message)
{
    public string Problem { get; } = problem ?? message;
}

/// <summary>
/// Reads the files a user points the program at (the preference file, scripts, scenes). Only regular
/// files, and only up to a cap: a FIFO would block forever and a link to /dev/zero would fill the memory.
/// </summary>
public static partial class RegularFile
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    /// <summary>The whole file, or null when nothing is at <paramref name="path"/>.</summary>
    /// <param name="what">What the file is to the user, starting a sentence: "the preference file".</param>
    /// <exception cref="UnreadableFileException">Not a regular file, larger than the cap, or unreadable.</exception>
    public static byte[]? ReadIfExists(string path, string what, long maxBytes = DefaultMaxBytes)
    {
        var kind = KindOf(path);
        if (kind is FileKind.Missing)
            return null;
        if (kind is not (FileKind.Regular or FileKind.Unknown))
            throw new UnreadableFileException($"{what} {path} is {Describe(kind)}, not a regular file; replace it with a file",
                $"is {Describe(kind)}, not a regular file");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Read one byte past the cap rather than trusting the size, which a growing file outruns.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, stream.CanSeek ? Math.Max(stream.Length, 0) + 1 : maxBytes + 1)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                        throw TooBig(path, what, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
                }
                var n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0)
                    break;
                length += n;
            }
            if (length > maxBytes)
                throw TooBig(path, what, maxBytes);
            return length == buffer.Length ? buffer : buffer[..length];
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            throw new UnreadableFileException($"{what} {path} cannot be read: permission denied", "cannot be read (permission denied)");
        }
        catch (IOException e) when (e is not UnreadableFileException)
        {
            throw new UnreadableFileException($"{what} {path} cannot be read: {e.Message}", $"cannot be read ({e.Message})");
        }
    }

    private static UnreadableFileException TooBig(string path, string what, long maxBytes) =>
        new($"{what} {path} is larger than {FormatSize(maxBytes)}, more than it can sensibly hold; point at a smaller file",
            $"is larger than {FormatSize(maxBytes)}");

    public static string FormatSize(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    public enum FileKind
    {
        Missing,
        Regular,
        Directory,
        Fifo,
        CharacterDevice,
        BlockDevice,
        Socket,
        Unknown,
        SymbolicLink,
    }

    /// <summary>What is at a path, links followed; <see cref="FileKind.Unknown"/> where the system cannot say.</summary>
    public static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        var buffer = new byte[256];
        int result;
        try
        {
            result = Posix.statx(Posix.AT_FDCWD, path, 0, Posix.STATX_TYPE, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing there (or a file where a folder should be, reported when writing).
            return errno is 2 or 20 ? FileKind.Missing : FileKind.Unknown;
        }
        // struct statx has a fixed layout on every architecture: stx_mode is the 16 bits at offset 28.
        return KindOfMode(BitConverter.ToUInt16(buffer, 28));
    }

    private static FileKind KindOfMode(int mode) =>
        (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };

    /// <summary>The user id owning the entry at a path itself (a link is not followed); null where the system cannot say.</summary>
    public static uint? OwnerOf(string path) =>
        // stx_uid: the 32 bits at offset 20 of struct statx.
        Statx(Posix.AT_FDCWD, path, Posix.AT_SYMLINK_NOFOLLOW, Posix.STATX_UID) is { } buffer ? BitConverter.ToUInt32(buffer, 20) : null;

    /// <summary>What an entry is, who owns it and its permission bits.</summary>
    public readonly record struct EntryStatus(FileKind Kind, uint Owner, uint Group, UnixFileMode Mode);

    /// <summary>The entry at a path itself (a link is not followed); null when nothing is there or the system cannot say.</summary>
    public static EntryStatus? StatusOf(string path) => Status(Posix.AT_FDCWD, path);

    /// <summary>The entry <paramref name="name"/> in the open folder <paramref name="folder"/>, itself (a link is not followed).</summary>
    public static EntryStatus? StatusOf(Microsoft.Win32.SafeHandles.SafeFileHandle folder, string name) =>
        Status((int)folder.DangerousGetHandle(), name);

    private static EntryStatus? Status(int dirfd, string path)
    {
        if (Statx(dirfd, path, Posix.AT_SYMLINK_NOFOLLOW, Posix.STATX_TYPE | Posix.STATX_MODE | Posix.STATX_UID | Posix.STATX_GID) is not { } buffer)
            return null;
        // stx_uid, stx_gid and stx_mode: offsets 20, 24 and 28 of struct statx.
        var mode = BitConverter.ToUInt16(buffer, 28);
        var kind = (mode & 0xF000) == 0xA000 ? FileKind.SymbolicLink : KindOfMode(mode);
        return new EntryStatus(kind, BitConverter.ToUInt32(buffer, 20), BitConverter.ToUInt32(buffer, 24), (UnixFileMode)(mode & 0xFFF));
    }

    /// <summary>The device and inode of the entry at a path itself (a link is not followed); null when nothing is there or the system cannot say.</summary>
    public static (uint Major, uint Minor, ulong Inode)? IdentityOf(string path) => Identity(Posix.AT_FDCWD, path, Posix.AT_SYMLINK_NOFOLLOW);

    /// <summary>The device and inode of an open file, which may since have been removed or replaced at its path.</summary>
    public static (uint Major, uint Minor, ulong Inode)? IdentityOf(Microsoft.Win32.SafeHandles.SafeFileHandle file) =>
        Identity((int)file.DangerousGetHandle(), "", Posix.AT_EMPTY_PATH);

    private static (uint Major, uint Minor, ulong Inode)? Identity(int dirfd, string path, int flags) =>
        // stx_ino: 64 bits at offset 32; stx_dev_major and stx_dev_minor: 32 bits each at 136 and 140.
        Statx(dirfd, path, flags, Posix.STATX_INO) is { } buffer
            ? (BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32))
            : null;

    /// <summary>The struct statx of a path, or null when there is none or the system cannot say.</summary>
    private static byte[]? Statx(int dirfd, string path, int flags, uint mask)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var buffer = new byte[256];
        try
        {
            return Posix.statx(dirfd, path, flags, mask, buffer) == 0 ? buffer : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "something else",
    };
}
