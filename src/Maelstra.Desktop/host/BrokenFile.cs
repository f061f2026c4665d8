using System.Globalization;
using Maelstra.Desktop.Files;

namespace Maelstra.Desktop.Host;

/// <summary>
/// Moves a preference file that cannot be used aside, so that nothing the user wrote is lost when the
/// store saves. Only the entry in the preference folder is ever renamed: a link is set aside as a link
/// and the file it points to stays where and as it is, for it may be anyone's file.
/// </summary>
internal static class BrokenFile
{
    /// <param name="problem">What is wrong with the file, said after its path: "is not valid JSON (...)".</param>
    /// <param name="readOnly">For a store that only looks: the file is reported and left where it is.</param>
    public static void SetAside(string path, string problem, bool readOnly, Action<string> warn)
    {
        var linkTarget = LinkTarget(path);
        var what = linkTarget is null ? path : $"{path} (a link to {linkTarget})";
        if (readOnly)
        {
            warn($"{what} {problem}; showing the defaults and leaving the file as it is");
            return;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            var aside = path + ".bad-" + stamp;
            for (var n = 2; Path.Exists(aside) || LinkTarget(aside) is not null; n++)
                aside = $"{path}.bad-{stamp}-{n}";
            // rename(2) moves the directory entry itself, so a link moves as a link.
            if (RegularFile.StatusOf(path) is { Kind: RegularFile.FileKind.Directory })
                Directory.Move(path, aside);
            else
                File.Move(path, aside);
            warn(linkTarget is null
                ? $"{path} {problem}; moved it to {aside} and started from the defaults"
                : $"{what} {problem}; moved the link to {aside}, left {linkTarget} untouched and started from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"{what} {problem} and could not be moved aside ({Printable.Reason(e)}); using the defaults");
        }
    }

    /// <summary>Where the link at <paramref name="path"/> points, or null when it is no link.</summary>
    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
