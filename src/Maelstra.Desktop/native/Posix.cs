/*
 * Declares the Linux constants, structs and C library functions that managed code calls directly,
 * with marshalling generated at build time. The functions return the raw C result and throw
 * nothing for a failed call, so the caller must check it. Where SetLastError is set, errno is kept
 * for Marshal.GetLastPInvokeError, to be read before another such call replaces it; for the
 * others, just the return value can be relied on. Descriptors, mappings and shared memory are
 * plain numbers that the caller has to release with the matching call.
 */
using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>The C library calls .NET does not wrap, every one the desktop program makes.</summary>
internal static partial class Posix
{
    // Values as Linux defines them (the same on x86-64 and arm64).
    public const int O_RDONLY = 0;
    /// <summary>
    /// The access mode is a number rather than a set of flags: O_RDONLY is 0, so it cannot be
    /// tested for with a bitwise and.
    /// </summary>
    public const int O_WRONLY = 1;
    public const int O_RDWR = 2;
    public const int O_CREAT = 0x40;
    /// <summary>
    /// Together with O_CREAT this makes open fail with EEXIST when the name is taken, even by a
    /// dangling link.
    /// </summary>
    public const int O_EXCL = 0x80;
    public const int O_APPEND = 0x400;
    public const int O_DIRECTORY = 0x10000;
    public const int O_NOFOLLOW = 0x20000;
    /// <summary>
    /// Set as part of the open itself, leaving no moment in which a process started by another
    /// thread could inherit the descriptor.
    /// </summary>
    public const int O_CLOEXEC = 0x80000;

    public const int ENOENT = 2;
    public const int EINTR = 4;
    /// <summary>
    /// What flock reports under LOCK_NB when another holder has the lock; on Linux it equals
    /// EAGAIN.
    /// </summary>
    public const int EWOULDBLOCK = 11;
    public const int EEXIST = 17;
    public const int ELOOP = 40;

    public const int SIGTERM = 15;

    public const int LOCK_SH = 1;
    public const int LOCK_EX = 2;
    public const int LOCK_NB = 4;

    /// <summary>
    /// Passed in place of a directory descriptor, it resolves a relative path against the working
    /// directory.
    /// </summary>
    public const int AT_FDCWD = -100;
    public const int AT_SYMLINK_NOFOLLOW = 0x100;
    /// <summary>
    /// With an empty path, the call acts on the descriptor itself.
    /// </summary>
    public const int AT_EMPTY_PATH = 0x1000;

    /// <summary>
    /// These bits are combined into statx's mask; the five together give 0x11B. A file system may
    /// fill in fewer fields than were asked for.
    /// </summary>
    public const uint STATX_TYPE = 0x1;
    public const uint STATX_MODE = 0x2;
    public const uint STATX_UID = 0x8;
    public const uint STATX_GID = 0x10;
    public const uint STATX_INO = 0x100;

    public const uint MFD_CLOEXEC = 1;
    public const int PROT_READ = 1;
    public const int PROT_WRITE = 2;
    public const int MAP_SHARED = 1;

    public const int IPC_PRIVATE = 0;
    /// <summary>
    /// Shares its argument with the permission bits, which are the low nine: 0x200 | 0x180 creates
    /// a segment its owner can read and write.
    /// </summary>
    public const int IPC_CREAT = 0x200;
    public const int IPC_RMID = 0;

    public const short POLLIN = 1;

    public const int CLOCK_MONOTONIC = 1;
    public const int TIMER_ABSTIME = 1;

    /// <summary>mallopt's parameter for the size from which blocks are mapped apart from the heap.</summary>
    public const int M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// Must match C's struct pollfd in order and size: 4 + 2 + 2 = 8 bytes. The kernel writes
    /// Returned, which is why poll takes it by ref.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    /// <summary>
    /// Matches the 64-bit struct timespec. Nanoseconds must stay between 0 and 999999999, so 1.5
    /// seconds is 1 and 500000000.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// The mode counts when a file is created and is reduced by the umask. C# has no octal
    /// literals: 0600 is 0x180.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int open(string path, int flags, int mode);

    /// <summary>
    /// Without a mode this overload does not suit O_CREAT, and it does not keep errno.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "openat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int openat(int dirfd, string path, int flags, int mode);

    /// <summary>
    /// Replaces an existing target in one step, but fails across file systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "renameat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int renameat(int olddirfd, string oldpath, int newdirfd, string newpath);

    [LibraryImport("libc", EntryPoint = "unlinkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int unlinkat(int dirfd, string path, int flags);

    [LibraryImport("libc", EntryPoint = "fchown", SetLastError = true)]
    internal static partial int fchown(int fd, uint owner, uint group);

    [LibraryImport("libc", EntryPoint = "fchmod", SetLastError = true)]
    internal static partial int fchmod(int fd, uint mode);

    /// <summary>Changes the owner of the entry itself: a link is not followed.</summary>
    [LibraryImport("libc", EntryPoint = "lchown", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int lchown(string path, uint owner, uint group);

    /// <summary>
    /// Flushes the file itself; making a rename durable takes an fsync of the directory as well.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    internal static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    internal static partial int close(int fd);

    /// <summary>
    /// The lock belongs to the open file description, so duplicated descriptors share it and it
    /// lasts until the last of them is closed or it is unlocked.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    internal static partial int flock(int fd, int operation);

    /// <summary>The path with every link and "." or ".." resolved, in memory the caller frees; 0 when it does not exist.</summary>
    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    internal static partial void free(nint pointer);

    /// <summary>Ends the process at once: no exit handlers, which could wait on or tear down a frame still running.</summary>
    [LibraryImport("libc", EntryPoint = "_exit")]
    internal static partial void _exit(int status);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    internal static partial uint geteuid();

    /// <summary>struct statx of a path into <paramref name="buffer"/> (256 bytes), whose layout is the same on every architecture.</summary>
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    /// <summary>
    /// Signal 0 sends nothing and just checks that the process exists; a pid of 0 or below
    /// addresses groups of processes.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static partial int kill(int pid, int signal);

    public const int CLOCK_THREAD_CPUTIME_ID = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    internal static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "gettid")]
    internal static partial int gettid();

    /// <summary>
    /// With a single struct passed by ref, count must be 1. The timeout is in milliseconds, and a
    /// negative one waits without limit.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    internal static partial int poll(ref PollFd fds, nuint count, int timeout);

    /// <summary>
    /// Returns the error number itself instead of setting errno, so EINTR is compared with the
    /// result.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    internal static partial int clock_nanosleep(int clock, int flags, in TimeSpec request, nint remaining);

    [LibraryImport("libc", EntryPoint = "memfd_create", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int memfd_create(string name, uint flags);

    [LibraryImport("libc", EntryPoint = "ftruncate")]
    internal static partial int ftruncate(int fd, long length);

    /// <summary>
    /// Failure is -1, not 0, so a test for a null pointer would miss it; shmat behaves the same
    /// way.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mmap")]
    internal static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, long offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    internal static partial int munmap(nint address, nuint length);

    [LibraryImport("libc", EntryPoint = "shmget", SetLastError = true)]
    internal static partial int shmget(int key, nuint size, int flags);

    [LibraryImport("libc", EntryPoint = "shmat", SetLastError = true)]
    internal static partial nint shmat(int id, nint address, int flags);

    [LibraryImport("libc", EntryPoint = "shmdt")]
    internal static partial int shmdt(nint address);

    /// <summary>
    /// IPC_RMID marks the segment for removal, which happens once the last process has detached.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "shmctl")]
    internal static partial int shmctl(int id, int command, nint buffer);

    /// <summary>
    /// Changes the environment that native libraries read; on Unix, .NET's own
    /// SetEnvironmentVariable does not reach it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Returns 1 on success and 0 on failure, unlike most calls here.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mallopt")]
    internal static partial int mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    internal static partial int malloc_trim(nuint pad);
}
