using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Files;

/// <summary>
/// One spelling for one folder: absolute, without a trailing separator, with every link in the part that
/// exists resolved. "D/", a link to D and a relative path to D all come out the same.
/// </summary>
public static class CanonicalPath
{
    public static string Of(string path)
    {
        // Relative to the working folder as the system sees it, before any ".." is taken lexically.
        var raw = Path.IsPathRooted(path) ? path : Path.Combine(Environment.CurrentDirectory, path);
        if (Real(raw) is { } real)
            return real;
        // Not there yet: the deepest part that exists is resolved, the rest kept as written.
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(raw));
        var rest = new Stack<string>();
        for (var probe = full; Path.GetDirectoryName(probe) is { } parent; probe = parent)
        {
            rest.Push(Path.GetFileName(probe));
            if (Real(parent) is { } existing)
                return rest.Aggregate(existing, Path.Combine);
        }
        return full;
    }

    private static string? Real(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var resolved = Posix.realpath(path, 0);
            if (resolved == 0)
                return null;
            try
            {
                return Marshal.PtrToStringUTF8(resolved);
            }
            finally
            {
                Posix.free(resolved);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
