using System.Diagnostics;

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
        var start = new ProcessStartInfo { UseShellExecute = false };
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        start.FileName = host;
        // Run through "dotnet maelstra.dll", the program is the assembly, not the host.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet" && typeof(SettingsScreen).Assembly.Location is { Length: > 0 } assembly)
            start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(Name);
        start.ArgumentList.Add("--config");
        start.ArgumentList.Add(paths.ConfigDir);
        return Process.Start(start);
    }
}
