using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Files;

/// <summary>
/// Replaces a file so that readers, and a crash at any moment, see either the old content or the new,
/// never a mix: write a temporary file beside it, flush it to disk, rename it over the target.
/// </summary>
public static partial class AtomicFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Replaces the file at <paramref name="path"/>; when that is a symbolic link (as dotfile managers
    /// make), the file it points to is replaced and the link stays.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        path = ResolveTarget(path);
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, Path.GetFileName(path) + TempMarker + Environment.ProcessId);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = File.Exists(path) ? File.GetUnixFileMode(path) : UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(dir);
    }

    /// <summary>The file a path finally names: itself, or through every link the file at the end, existing or not.</summary>
    public static string ResolveTarget(string path)
    {
        path = Path.GetFullPath(path);
        var link = new FileInfo(path);
        if (link.LinkTarget is null)
            return path;
        var target = link.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? path : Path.GetFullPath(target.FullName);
    }

    /// <summary>
    /// Removes temporary files left by writers that were killed mid-save; live writers' files stay. Only
    /// the folder that holds <paramref name="path"/> is tidied: beside a linked file elsewhere, nothing is removed.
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
            // A loop of links: nothing to tidy beside it, and the next read says what is wrong.
            return;
        }
        if (Path.GetDirectoryName(path) != dir)
            return;
        if (!Directory.Exists(dir) || !Directory.Exists("/proc/self"))
            return;
        var prefix = Path.GetFileName(path) + TempMarker;
        foreach (var file in Directory.EnumerateFiles(dir, prefix + "*"))
        {
            var pid = Path.GetFileName(file)[prefix.Length..];
            if (int.TryParse(pid, out var id) && id != Environment.ProcessId && !Directory.Exists($"/proc/{id}"))
                TryDelete(file);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes the rename itself durable; without it a power cut could bring the old file back.</summary>
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            var fd = Posix.open(dir, Posix.O_RDONLY);
            if (fd < 0)
                return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
