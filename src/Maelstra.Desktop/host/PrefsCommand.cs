using System.Globalization;
using Maelstra.Desktop.Files;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Host;

/// <summary>
/// <c>maelstra prefs</c>: shows and edits the preference file with the wallpaper's own key texts, and
/// refuses values the wallpaper could not read.
/// </summary>
public static class PrefsCommand
{
    public const string Usage = """
        usage: maelstra prefs list
               maelstra prefs get KEY
               maelstra prefs set KEY VALUE [--type bool|int|string]
               maelstra prefs reset
          list    every wallpaper preference with its stored type and value, defaults marked
          get     the value of one preference (its default when it is not stored)
          set     stores a value; the type comes from the wallpaper's key table, --type is needed
                  only for keys the wallpaper does not know
          reset   removes every stored preference and tells running wallpapers to start over
        """;

    /// <summary>Runs the command with the arguments after "prefs"; the exit status (0 done, 1 refused, 2 bad usage).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? configDir) =>
        Run(args, stdout, stderr, HostPaths.Resolve(configDir));

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, HostPaths paths)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Length == 0 ? stderr : stdout).Write(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        // Looking never changes the file: a broken one is reported, not moved aside.
        var store = new PreferenceStore(paths.PreferencesFile, w => stderr.WriteLine($"maelstra prefs: warning: {Printable.Line(w)}"),
            readOnly: args[0] is "list" or "get");
        var table = PreferenceKeys.All.ToDictionary(k => k.Key, StringComparer.Ordinal);
        var unread = PreferenceKeys.UnreadKeys;
        switch (args[0])
        {
            case "list" when args.Length == 1:
                List(store, table.Values, unread, stdout);
                return 0;
            case "get" when args.Length == 2:
                return Get(store, table, args[1], stdout, stderr);
            case "set" when args.Length is 3 or 5:
                PreferenceType? type = null;
                if (args.Length == 5)
                {
                    if (args[3] != "--type" || !PreferenceTypeNames.TryParse(args[4], out var given))
                        return UsageError(stderr, $"expected --type bool, int or string after the value, not '{Printable.Quote(string.Join(' ', args[3..]))}'");
                    type = given;
                }
                return Set(store, table, args[1], args[2], type, stdout, stderr);
            case "reset" when args.Length == 1:
                return Reset(store, paths, stdout, stderr);
            case "list" or "get" or "set" or "reset":
                return UsageError(stderr, $"wrong number of arguments for '{Printable.Quote(args[0])}'");
            default:
                return UsageError(stderr, $"unknown command '{Printable.Quote(args[0])}'");
        }
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine($"maelstra prefs: {message}");
        stderr.Write(Usage);
        return 2;
    }

    private static void List(PreferenceStore store, IEnumerable<PreferenceKey> keys, IReadOnlyList<string> unread, TextWriter stdout)
    {
        var rows = new List<(string Key, string Type, string Value, string Note)>();
        foreach (var info in keys)
        {
            var stored = store.Find(info.Key);
            var type = info.StoredType.Name();
            if (stored is not { } value)
                rows.Add((info.Key, type, info.DefaultText, "(default)"));
            else if (value.Type != info.StoredType)
                rows.Add((info.Key, type, value.ToString(), $"(stored as {value.TypeName}: the wallpaper uses the default {info.DefaultText})"));
            else if (!Fits(info, value.ToString(), out var need))
                rows.Add((info.Key, type, value.ToString(),
                    info.Format == PreferenceFormat.Decimal && !PreferenceKey.TryParseDecimal(value.ToString(), out _)
                        ? $"(not a whole number: the wallpaper uses the default {info.DefaultText})"
                        : $"(should be {need})"));
            else
                rows.Add((info.Key, type, value.ToString(), ""));
        }
        var known = keys.Select(k => k.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, value) in store.Entries())
            if (!known.Contains(key))
                rows.Add((key, value.TypeName, value.ToString(), unread.Contains(key) ? "(not read by the wallpaper)" : "(not a wallpaper key)"));

        // Stored names and values are shown, never obeyed: an escape code in one must not reach the terminal.
        rows = rows.Select(r => (Printable.Escape(r.Key), r.Type, Printable.Escape(r.Value), r.Note)).ToList();
        var keyWidth = rows.Max(r => r.Key.Length);
        var typeWidth = Math.Max(6, rows.Max(r => r.Type.Length));
        var valueWidth = Math.Min(40, rows.Max(r => r.Value.Length));
        foreach (var (key, type, value, note) in rows)
            stdout.WriteLine($"{key.PadRight(keyWidth)}  {type.PadRight(typeWidth)}  {value.PadRight(valueWidth)}  {note}".TrimEnd());
    }

    private static int Get(PreferenceStore store, Dictionary<string, PreferenceKey> table, string key, TextWriter stdout, TextWriter stderr)
    {
        table.TryGetValue(key, out var info);
        var stored = store.Find(key);
        if (stored is { } value)
        {
            stdout.WriteLine(value.ToString());
            if (info != null && value.Type != info.StoredType)
                stderr.WriteLine($"maelstra prefs: {Printable.Quote(key)} is stored as {value.TypeName}, but the wallpaper reads it as {info.StoredType.Name()} and uses the default {info.DefaultText}");
            return 0;
        }
        if (info != null)
        {
            stdout.WriteLine(info.DefaultText);
            return 0;
        }
        stderr.WriteLine($"maelstra prefs: '{Printable.Quote(key)}' is not stored and is not a wallpaper key (see \"maelstra prefs list\")");
        return 1;
    }

    private static int Set(PreferenceStore store, Dictionary<string, PreferenceKey> table, string key, string text,
        PreferenceType? givenType, TextWriter stdout, TextWriter stderr)
    {
        PreferenceType type;
        if (table.TryGetValue(key, out var info))
        {
            if (givenType is { } g && g != info.StoredType)
            {
                stderr.WriteLine($"maelstra prefs: {Printable.Quote(key)} is stored as {info.StoredType.Name()}; the wallpaper would not read it as {g.Name()}");
                return 1;
            }
            type = info.StoredType;
        }
        else if (givenType is { } g)
            type = g;
        else
        {
            stderr.WriteLine($"maelstra prefs: '{Printable.Quote(key)}' is not a wallpaper key (keys are case-sensitive, see \"maelstra prefs list\"); give --type to store it anyway");
            return 1;
        }

        StoredValue value;
        switch (type)
        {
            case PreferenceType.Bool:
                if (!TryParseBool(text, out var b))
                {
                    stderr.WriteLine($"maelstra prefs: {Printable.Quote(key)} is a bool: give true or false, not '{Printable.Quote(text)}'");
                    return 1;
                }
                value = StoredValue.Of(b);
                break;
            case PreferenceType.Int:
                if (!TryParseInt(text, out var i))
                {
                    stderr.WriteLine($"maelstra prefs: {Printable.Quote(key)} is an int: give a whole number from {int.MinValue} to {int.MaxValue}, or 0xAARRGGBB, not '{Printable.Quote(text)}'");
                    return 1;
                }
                value = StoredValue.Of(i);
                break;
            default:
                if (info != null && !Fits(info, text, out var need))
                {
                    stderr.WriteLine($"maelstra prefs: {Printable.Quote(key)} holds {need}, not '{Printable.Quote(text)}'");
                    return 1;
                }
                value = StoredValue.Of(text);
                break;
        }

        store.StartEditing();
        store.Put(key, value);
        if (!store.FinishEditing())
            return 1;
        stdout.WriteLine($"{Printable.Escape(key)} = {Printable.Escape(value.ToString())} ({type.Name()})");
        return 0;
    }

    /// <summary>Clears the store and tells the running wallpapers; 1 when one of them did not take the reset.</summary>
    private static int Reset(PreferenceStore store, HostPaths paths, TextWriter stdout, TextWriter stderr)
    {
        var count = store.Entries().Count;
        if (!store.ClearAll())
            return 1;
        var (told, refused, silent) = ControlChannel.Send(paths.ControlDir, AndroidPreferences.ResetEventName);
        var heard = told switch
        {
            0 when refused + silent == 0 => "; no running wallpaper to tell",
            0 => "",
            1 => "; the running wallpaper starts over",
            _ => $"; {told} running wallpapers start over",
        };
        stdout.WriteLine($"cleared {count} preference(s){heard}");
        if (refused + silent == 0)
            return 0;
        var unheard = new List<string>();
        if (silent > 0)
            unheard.Add(silent == 1 ? "1 running wallpaper did not answer (it may be busy or stuck)" : $"{silent} running wallpapers did not answer (they may be busy or stuck)");
        if (refused > 0)
            unheard.Add(refused == 1 ? "1 running wallpaper refused the reset" : $"{refused} running wallpapers refused the reset");
        stderr.WriteLine($"maelstra prefs: {string.Join(" and ", unheard)}, so {(refused + silent == 1 ? "it does" : "they do")} not start over");
        return 1;
    }

    /// <summary>Whether a string value has the form the wallpaper parses for its key, within its sensible range.</summary>
    private static bool Fits(PreferenceKey info, string text, out string need) => info.Accepts(text, out need);

    private static bool TryParseBool(string text, out bool value)
    {
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }
        value = false;
        return string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryParseInt(string text, out int value)
    {
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            var digits = text[2..];
            if (digits.Length is > 0 and <= 8 && uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            {
                value = unchecked((int)bits);
                return true;
            }
            value = 0;
            return false;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
