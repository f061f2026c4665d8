using System.Runtime.InteropServices;

namespace Maelstra.Desktop;

/// <summary>
/// Variables for the native libraries loaded later in the process. .NET keeps its own copy of the
/// environment on Unix, so these go through the C library to be seen by OpenGL drivers.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> unless the user already set it.</summary>
    public static void SetDefault(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) is not null)
            return;
        setenv(name, value, 0);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
