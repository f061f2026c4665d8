using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>Puts something other than a plain file at a path: a named pipe, a folder, or a link to a device.</summary>
public static class SpecialFiles
{
    /// <param name="what">"fifo", "folder", or the absolute path a link should point to (such as /dev/zero).</param>
    public static void Make(string what, string path)
    {
        switch (what)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                Assert.True(File.Exists(path), $"mkfifo made no pipe at {path}");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.CreateSymbolicLink(path, what);
                break;
        }
    }
}
