using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Window;

/// <summary>
/// Variables for the native libraries loaded later in the process. .NET keeps its own copy of the
/// environment on Unix, so these go through the C library to be seen by OpenGL drivers.
/// </summary>
internal static class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> unless the user already set it.</summary>
    public static void SetDefault(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) is not null)
            return;
        Posix.setenv(name, value, 0);
    }

    /// <summary>
    /// Makes the C allocator hand window-sized blocks straight back to the system when freed. By default
    /// it raises its threshold for that after the first such free, so every resize of the window left
    /// the old frame buffers in the heap: some 7 MB more after a minute and a half of resizing.
    /// </summary>
    public static void ReturnLargeBlocksToSystem()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // Setting the threshold at all also turns its automatic raising off.
            Posix.mallopt(Posix.M_MMAP_THRESHOLD, 128 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator has its own rules.
        }
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system, in every thread's arena. Freed memory the
    /// allocator keeps for reuse (the JIT's scratch space among it) otherwise stays resident; what is
    /// still allocated stays, so a leak still shows. False where the C library is not glibc.
    /// </summary>
    public static bool TrimCHeap()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            Posix.malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }
}
