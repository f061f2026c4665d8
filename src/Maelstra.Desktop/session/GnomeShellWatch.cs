using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>
/// GNOME Shell on the session bus: its overview, which hides the desktop while it is open, and the
/// windows its Maelstra extension reports, which XWayland's window list leaves out. Signals count only
/// when the shell sends them. A shell without the extension is said once through <c>notice</c>: the
/// wallpaper then pauses under X11 windows only.
/// </summary>
internal sealed class GnomeShellWatch(DBusConnection bus, SessionState state, Action<string> say, Action<string> notice)
    : ServiceWatch(bus, "session", Name, state, say)
{
    public const string Name = "org.gnome.Shell";
    public const string ShellPath = "/org/gnome/Shell";
    public const string ExtensionUuid = "maelstra@maelstra";
    public const string ExtensionPath = "/org/gnome/Shell/Extensions/Maelstra";
    public const string ExtensionInterface = "org.gnome.Shell.Extensions.Maelstra";

    // More than any desktop shows: a report past it is cut, not trusted to size an array.
    private const int MostWindows = 4096;

    private readonly Action<string> _say = say;
    private int _extensionSeen = -1;

    protected override string Watches => "GNOME Shell (its overview and windows)";

    protected override async Task<IDisposable[]> SubscribeAsync() =>
    [
        await BusCalls.OnSignalAsync(Bus, FromShell(ShellPath), BusCalls.ReadPropertiesChanged, change =>
        {
            if (change.Interface == Name && change.Changed.TryGetValue("OverviewActive", out var open) && open.Type == VariantValueType.Bool)
                State.Report(SessionCondition.Overview, Source, open.GetBool());
        }),
        await BusCalls.OnSignalAsync(Bus, FromShell(ExtensionPath), BusCalls.ReadPropertiesChanged, change =>
        {
            if (change.Interface == ExtensionInterface && change.Changed.TryGetValue("Windows", out var windows) && Windows(windows) is { } list)
            {
                Heard(true);
                State.ShellWindows.Report(list);
            }
        }),
    ];

    protected override async Task ReadAsync()
    {
        var open = await BusCalls.GetPropertyAsync(Bus, Name, ShellPath, Name, "OverviewActive");
        State.Report(SessionCondition.Overview, Source, open.Type == VariantValueType.Bool && open.GetBool());
        try
        {
            var windows = Windows(await BusCalls.GetPropertyAsync(Bus, Name, ExtensionPath, ExtensionInterface, "Windows"));
            Heard(windows is not null);
            State.ShellWindows.Report(windows ?? []);
        }
        catch (DBusErrorReplyException)
        {
            Heard(false);
            State.ShellWindows.Report([]);
        }
    }

    protected override void Forget()
    {
        State.Report(SessionCondition.Overview, Source, false);
        State.ShellWindows.Report([]);
    }

    /// <summary>The extension's report, or null when it is not the shape it should be.</summary>
    internal static IReadOnlyList<ShellWindow>? Windows(VariantValue value)
    {
        if (value.Type != VariantValueType.Array)
            return null;
        var list = new List<ShellWindow>(Math.Min(value.Count, MostWindows));
        try
        {
            for (var i = 0; i < value.Count && i < MostWindows; i++)
            {
                var w = value.GetItem(i);
                if (w.Type != VariantValueType.Struct || w.Count != 6)
                    return null;
                list.Add(new ShellWindow(w.GetItem(0).GetInt32(), w.GetItem(1).GetInt32(), w.GetItem(2).GetInt32(), w.GetItem(3).GetInt32(),
                    w.GetItem(4).GetBool(), w.GetItem(5).GetBool()));
            }
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        return list;
    }

    /// <summary>What to do without the extension, for the one line that says it is missing.</summary>
    public static string MissingExtension(bool installed) => installed
        ? $"GNOME Shell's Maelstra extension is off, so fullscreen and maximised Wayland windows do not pause the wallpaper: "
          + $"turn it on with 'gnome-extensions enable {ExtensionUuid}' (log out and in again first if GNOME Shell does not know it yet)"
        : $"GNOME Shell's Maelstra extension is not installed, so fullscreen and maximised Wayland windows do not pause the wallpaper: "
          + $"it comes with the package and the tarball (gnome-shell/extensions/{ExtensionUuid}); once it is installed, log out and in again "
          + $"and turn it on with 'gnome-extensions enable {ExtensionUuid}'";

    /// <summary>Is the extension where GNOME Shell looks for extensions (the user's data folder, then the system's)?</summary>
    public static bool ExtensionInstalled()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } dataHome
            ? dataHome
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } dataDirs ? dataDirs : "/usr/local/share:/usr/share";
        return new[] { home }.Concat(dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            .Any(d => File.Exists(Path.Combine(d, "gnome-shell", "extensions", ExtensionUuid, "metadata.json")));
    }

    private void Heard(bool there)
    {
        var now = there ? 1 : 0;
        if (Interlocked.Exchange(ref _extensionSeen, now) == now)
            return;
        if (there)
            _say("windows followed through GNOME Shell's Maelstra extension");
        else
            notice(MissingExtension(ExtensionInstalled()));
    }

    private static MatchRule FromShell(string path)
    {
        var rule = BusCalls.PropertiesChangedOf(path);
        rule.Sender = Name;
        return rule;
    }
}
