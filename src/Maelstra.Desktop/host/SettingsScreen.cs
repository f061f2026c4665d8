using System.Diagnostics;
using Maelstra.Desktop.Commands;

namespace Maelstra.Desktop.Host;

/// <summary>
/// The screens the wallpaper may open by name. A name from a scene or a preference only selects one of
/// these; nothing it says is ever run as a program.
/// </summary>
public static class SettingsScreen
{
    public const string Name = "settings";

    public static readonly IReadOnlyList<string> KnownScreens = [Name];

    /// <summary>What opening the settings does where no window can be started: say where the preferences are.</summary>
    public static string Hint(HostPaths paths) =>
        $"settings: the preferences are in {paths.PreferencesFile}; change them with \"maelstra prefs set KEY VALUE\" (\"maelstra prefs list\" shows them)";

    /// <summary>
    /// Starts <c>maelstra settings</c> of this very program as a separate process, with the same
    /// configuration folder: the program's own path, fixed arguments, no shell.
    /// </summary>
    public static Process? StartProcess(HostPaths paths)
    {
        var program = ThisProgram.Command();
        var start = new ProcessStartInfo { UseShellExecute = false, FileName = program[0] };
        for (var i = 1; i < program.Count; i++)
            start.ArgumentList.Add(program[i]);
        start.ArgumentList.Add(Name);
        start.ArgumentList.Add("--config");
        start.ArgumentList.Add(paths.ConfigDir);
        return Process.Start(start);
    }
}
