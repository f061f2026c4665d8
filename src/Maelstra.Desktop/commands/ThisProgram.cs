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
            : [process];
    }
}
