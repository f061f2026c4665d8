using System.Globalization;
using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Files;

/// <summary>A file the program will not read: not a regular file, too big, or not readable; the message is the line the user sees.</summary>
public sealed class UnreadableFileException(string message) : IOException(message);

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
            throw new UnreadableFileException($"{what} {path} is {Describe(kind)}, not a regular file; replace it with a file");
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
            throw new UnreadableFileException($"{what} {path} cannot be read: permission denied");
        }
        catch (IOException e) when (e is not UnreadableFileException)
        {
            throw new UnreadableFileException($"{what} {path} cannot be read: {e.Message}");
        }
    }

    private static UnreadableFileException TooBig(string path, string what, long maxBytes) =>
        new($"{what} {path} is larger than {FormatSize(maxBytes)}, more than it can sensibly hold; point at a smaller file");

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
            result = statx(AtFdCwd, path, 0, StatxType, buffer);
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
        var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>The user id owning the entry at a path itself (a link is not followed); null where the system cannot say.</summary>
    public static uint? OwnerOf(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxUid, buffer) != 0)
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        // stx_uid: the 32 bits at offset 20 of struct statx.
        return BitConverter.ToUInt32(buffer, 20);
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

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxUid = 0x8;
    private const int AtSymlinkNoFollow = 0x100;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
