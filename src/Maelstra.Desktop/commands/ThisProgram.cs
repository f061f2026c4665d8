namespace Maelstra.Desktop.Commands;

/// <summary>This very program, as a command that starts it again: for the autostart entry and the settings window it opens.</summary>
public static class ThisProgram
{
    /// <summary>How this process was started: the tool's or app's own executable, or dotnet and the assembly.</summary>
    public static IReadOnlyList<string> Command()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell where this program is");
        // Run through "dotnet maelstra.dll", the program is the assembly, not the host.
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && typeof(ThisProgram).Assembly.Location is { Length: > 0 } assembly
            ? [process, assembly]
            : [Launcher(process, Environment.GetEnvironmentVariable("PATH"))];
    }

    /// <summary>
    /// The name on <paramref name="path"/> that leads to <paramref name="process"/> (the package's
    /// /usr/bin/maelstra, a link to the program in /usr/lib/maelstra), which stays right when an update
    /// moves the program; else the program's own path.
    /// </summary>
    public static string Launcher(string process, string? path)
    {
        var target = Resolved(process);
        foreach (var dir in (path ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Where(Path.IsPathRooted))
        {
            var candidate = Path.Combine(dir, Path.GetFileName(process));
            if (candidate != process && File.Exists(candidate) && Resolved(candidate) == target)
                return candidate;
        }
        return process;
    }

    private static string Resolved(string file)
    {
        try
        {
            return new FileInfo(file).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(file);
        }
        catch (IOException)
        {
            return Path.GetFullPath(file);
        }
    }
}
