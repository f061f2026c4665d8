using System.Security.Cryptography;
using System.Text;
using Maelstra.Desktop.Files;

namespace Maelstra.Desktop.Host;

/// <summary>Where the desktop host keeps the preferences and where a running wallpaper listens for commands.</summary>
public sealed record HostPaths(string ConfigDir, string ControlDir)
{
    public const string PreferencesFileName = "preferences.json";

    public string PreferencesFile => Path.Combine(ConfigDir, PreferencesFileName);

    /// <summary>
    /// The configuration folder is <c>--config DIR</c> when given, else <c>$XDG_CONFIG_HOME/maelstra</c>, else
    /// <c>~/.config/maelstra</c>. The control folder is private to the user: under <c>$XDG_RUNTIME_DIR</c>
    /// when the session has one, one folder per configuration folder so that a reset reaches only the
    /// wallpapers that use the preferences it cleared.
    /// </summary>
    public static HostPaths Resolve(string? configDirOverride = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = Path.GetFullPath(string.IsNullOrEmpty(configDirOverride) ? DefaultConfigDir(environment) : configDirOverride);
        return new HostPaths(config, ControlDirFor(config, environment));
    }

    private static string ControlDirFor(string configDir, Func<string, string?> environment)
    {
        // The XDG rules ignore relative paths in these variables.
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime))
        {
            // Named after the folder itself, not its spelling: "D/", a link to D and D meet in one channel.
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(CanonicalPath.Of(configDir))))[..16];
            // Canonical too: the control channel refuses a folder reached through a link.
            return Path.Combine(CanonicalPath.Of(runtime), "maelstra", hash);
        }
        return Path.Combine(CanonicalPath.Of(configDir), "run");
    }

    private static string DefaultConfigDir(Func<string, string?> environment) => Path.Combine(ConfigHome(environment), "maelstra");

    /// <summary>The user's configuration folder: <c>$XDG_CONFIG_HOME</c>, else <c>~/.config</c>.</summary>
    public static string ConfigHome(Func<string, string?> environment)
    {
        var xdg = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config");
    }
}
