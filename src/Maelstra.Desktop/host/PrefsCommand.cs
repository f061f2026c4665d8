/*
 * Builds the command tree for listing, reading, storing and clearing preferences, and turns each
 * outcome into text and an exit status. Run wraps Create, which wires the subcommands to List,
 * Get, Set and Reset; their actions open a PreferenceStore on the file that the config folder
 * resolves to. PreferenceText converts between stored values and what a person reads or types, and
 * Unread explains a stored value the wallpaper cannot use. Results go to the output writer while
 * warnings and refusals go to the error writer, so a script can capture a value cleanly. Keys
 * missing from the key table are still handled, with less checking.
 */
using System.CommandLine;
using Maelstra.Desktop.Commands;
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
    /// <summary>The command's word on the command line.</summary>
    public const string Name = "prefs";

    /// <summary>
    /// The same text answers a bare "prefs", on the error writer, and "prefs help", on the output
    /// writer. The short descriptions given to the subcommands in Create are separate strings, so a
    /// changed option or rule has to be updated in both places.
    /// </summary>
    public const string Usage = """
        usage: maelstra prefs list
               maelstra prefs get KEY
               maelstra prefs set KEY VALUE [--type bool|int|string]
               maelstra prefs reset
          list    every preference with the kind of setting it is and its value, defaults marked
          get     the value of one preference as stored (its default when it is not stored)
          set     stores a value: on or off, a number, a colour as #RRGGBB, theme numbers such as
                  0,4,22, a pause rule; it is stored under the type the key table gives, --type is
                  needed only for keys the wallpaper does not know
          reset   removes every stored preference and tells running wallpapers to start over
          --config DIR   use preferences.json in DIR instead of $XDG_CONFIG_HOME/maelstra
        example:
          maelstra prefs set ColorPredefined_key 7
          maelstra prefs get Color1_key          # #000113
        """;

    /// <summary>Runs the command with the arguments after "prefs" on the store in <paramref name="paths"/>; the exit status (0 done, 1 failed, 2 for a key or value it cannot take).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, HostPaths paths) =>
        CommandRunner.Run(Create(_ => paths), args, stdout, stderr);

    /// <summary>The command; <paramref name="resolve"/> finds the store from the <c>--config</c> folder given, or null.</summary>
    public static Command Create(Func<string?, HostPaths> resolve)
    {
        var prefs = new ProgramCommand(Name, Usage, Refuse) { ErrorPrefix = "maelstra prefs", UsageAfterError = true };
        // "--config DIR" may stand anywhere after "prefs".
        var config = CommandOptions.ConfigOption();
        // Recursive makes the subcommands accept the option too, so "prefs --config DIR list" and
        // "prefs list --config DIR" both parse.
        config.Recursive = true;
        prefs.Add(config);
        // Reached when no subcommand is given: the usage counts as an error here, unlike in "help"
        // below, which returns 0.
        prefs.SetAction(result =>
        {
            ProgramCommand.WriteUsage(result.InvocationConfiguration.Error, Usage);
            return ExitStatus.UsageError;
        });

        // One argument object serves both get and set; their actions look the parsed text up by
        // this same instance.
        var key = new Argument<string>("KEY");
        key.CompletionSources.Add(_ => DesktopPreferenceKeys.All.Select(k => k.Key));

        var list = new Command("list", "every preference with its kind and value, defaults marked");
        list.SetAction(result => List(Open(result, readOnly: true), result.InvocationConfiguration.Output));
        prefs.Add(list);

        var get = new Command("get", "the value of one preference (its default when it is not stored)") { key };
        get.SetAction(result => Get(Open(result, readOnly: true), result.GetRequiredValue(key), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        prefs.Add(get);

        // Completion offers values that suit the key. ToDictionary throws on a duplicate, so two
        // table entries with the same key would break the building of the whole command, not just
        // completion.
        var value = new ValuesAfter("VALUE", DesktopPreferenceKeys.All.ToDictionary(k => k.Key, PreferenceText.Suggestions));
        // The type is nullable so that Set can tell a missing --type (null) from one that was
        // given.
        var type = CommandOptions.Valued<PreferenceType?>("--type", "TYPE", ParseType, () => Enum.GetValues<PreferenceType>().Select(t => t.Name()));
        var set = new Command("set", "stores a value under the type the key table gives") { key, value, type };
        set.SetAction(result => Set(Open(result), result.GetRequiredValue(key), result.GetRequiredValue(value), result.GetValue(type),
            result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        prefs.Add(set);

        var reset = new Command("reset", "removes every stored preference and tells running wallpapers to start over");
        // The folder is resolved twice, once inside Open for the preference file and once for the
        // control folder that Reset sends to; both must lead to the same store.
        reset.SetAction(result => Reset(Open(result, setAsideUnreadable: true), resolve(result.GetValue(config)), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        prefs.Add(reset);

        // "prefs help" as well as "prefs --help".
        var help = new Command("help") { Hidden = true };
        help.SetAction(result =>
        {
            ProgramCommand.WriteUsage(result.InvocationConfiguration.Output, Usage);
            return 0;
        });
        prefs.Add(help);
        return prefs;

        // Looking never changes the file: a broken one is reported, not moved aside. A reset gets back to
        // the defaults whatever the file became: one it cannot read is moved aside too.
        PreferenceStore Open(ParseResult result, bool readOnly = false, bool setAsideUnreadable = false)
        {
            // Store warnings go to the error writer, which keeps them out of the values that get
            // and list print.
            var stderr = result.InvocationConfiguration.Error;
            return new PreferenceStore(resolve(result.GetValue(config)).PreferencesFile, w => stderr.WriteLine($"maelstra prefs: warning: {Printable.Line(w)}"),
                readOnly, setAsideUnreadable);
        }
    }

    /// <summary>
    /// Words the parser's refusals. The word arrives already in quotes, hence the test for a quote
    /// followed by a dash: '--foo' after set becomes "unknown option '--foo' for 'set'". That arm
    /// comes first so that a mistyped option directly after prefs is not reported as an unknown
    /// command.
    /// </summary>
    private static string Refuse(Command command, string? word) => command.Name switch
    {
        _ when word is not null && word.StartsWith("'-", StringComparison.Ordinal) => $"unknown option {word} for '{command.Name}'",
        "prefs" => $"unknown command {word}",
        _ => $"wrong number of arguments for '{command.Name}'",
    };

    /// <summary>
    /// Failure is signalled by the exception, not by null, because null already means that no
    /// --type was given.
    /// </summary>
    private static PreferenceType? ParseType(string text) =>
        PreferenceTypeNames.TryParse(text, out var type)
            ? type
            : throw new UsageException($"--type wants bool, int or string, not '{Printable.Quote(text)}'");

    /// <summary>
    /// Rows come in two passes: the key table in its own order, stored or not, then stored keys the
    /// table lacks. They are collected before printing because the column widths depend on the
    /// whole set.
    /// </summary>
    private static int List(PreferenceStore store, TextWriter stdout)
    {
        var rows = new List<(string Key, string Kind, string Value, string Note)>();
        foreach (var info in DesktopPreferenceKeys.All)
        {
            var stored = store.Find(info.Key);
            var kind = PreferenceText.Kind(info);
            // Three cases: nothing stored shows the default, an unusable value shows its stored
            // text with the reason, and a usable one is shown in the user's terms without a note.
            if (stored is not { } value)
                rows.Add((info.Key, kind, PreferenceText.ShowDefault(info), "(default)"));
            else if (Unread(info, value) is { } note)
                rows.Add((info.Key, kind, value.ToString(), $"({note})"));
            else
                rows.Add((info.Key, kind, PreferenceText.Show(info, value), ""));
        }
        foreach (var (key, value) in store.Entries())
        {
            // A JSON value of no preference type, such as a fraction, has a null Type, so its JSON
            // kind fills the kind column instead.
            if (DesktopPreferenceKeys.Find(key) is null)
                rows.Add((key, value.Type is { } t ? PreferenceText.Kind(t) : value.TypeName, value.ToString(), PreferenceKeys.UnreadKeys.Contains(key) ? "(not read by the wallpaper)" : "(not a wallpaper key)"));
        }

        // Stored names and values are shown, never obeyed: an escape code in one must not reach the terminal.
        rows = rows.Select(r => (Printable.Escape(r.Key), r.Kind, Printable.Escape(r.Value), r.Note)).ToList();
        // Widths are measured after escaping, since an escaped text can be longer than the stored
        // one. Max throws on an empty list, so this relies on the key table having at least one
        // entry.
        var keyWidth = rows.Max(r => r.Key.Length);
        var kindWidth = rows.Max(r => r.Kind.Length);
        // The cap stops one long value from widening the column for the other rows. PadRight does
        // not cut, so a 60-character value is printed whole and just pushes its own note to the
        // right.
        var valueWidth = Math.Min(40, rows.Max(r => r.Value.Length));
        foreach (var (key, kind, value, note) in rows)
            stdout.WriteLine($"{key.PadRight(keyWidth)}  {kind.PadRight(kindWidth)}  {value.PadRight(valueWidth)}  {note}".TrimEnd());
        return 0;
    }

    /// <summary>Why the wallpaper cannot use a stored value of <paramref name="info"/>, and what it does instead; null when it can.</summary>
    private static string? Unread(PreferenceKey info, StoredValue value)
    {
        var instead = $"the wallpaper uses the default {PreferenceText.ShowDefault(info)}";
        // A value of no preference type has a null Type and so ends up here for whichever key
        // holds it.
        if (value.Type != info.StoredType)
        {
            // The first match wins: "7" as a string under an int key is "in quotes", 7 under a
            // string key is "without quotes", true under an int key is "as on or off", and 1.5 is
            // "in a form".
            var form = value.Type == PreferenceType.String ? "in quotes"
                : info.StoredType == PreferenceType.String && value.Type is not null ? "without quotes"
                : value.Type is { } stored ? $"as {Article(PreferenceText.Kind(stored))}" : "in a form";
            return $"{form}, which the wallpaper does not read: {instead.Replace("the wallpaper uses", "it uses", StringComparison.Ordinal)}";
        }
        // Once the type matches, a bool or an int is taken as usable; strings alone have a format
        // or range left to check.
        if (value.Type != PreferenceType.String || info.Accepts(value.ToString(), out _))
            return null;
        // Text that is no number at all is answered with the default used instead; other refused
        // text, with what the key takes.
        return info.Format == PreferenceFormat.Decimal && !PreferenceKey.TryParseDecimal(value.ToString(), out _)
            ? $"not a number: {instead}"
            : $"{Printable.Quote(info.Key)} takes {PreferenceText.Takes(info)}";
    }

    private static string Article(string kind) => kind is "on/off" ? "on or off" : (kind[0] is 'a' or 'e' or 'i' or 'o' or 'u' ? "an " : "a ") + kind;

    /// <summary>The value as <c>list</c> shows it: as the user thinks of it, or the default where nothing is stored.</summary>
    private static int Get(PreferenceStore store, string key, TextWriter stdout, TextWriter stderr)
    {
        // A key may be in the table, in the store, in both or in neither; just the last case is an
        // error.
        var info = DesktopPreferenceKeys.Find(key);
        var stored = store.Find(key);
        if (stored is { } value)
        {
            if (info is null)
            {
                stdout.WriteLine(value.ToString());
                return 0;
            }
            // An unusable value is still printed as stored and the status stays 0; the explanation
            // goes to the error writer.
            var note = Unread(info, value);
            stdout.WriteLine(note is null ? PreferenceText.Show(info, value) : value.ToString());
            if (note is not null)
                stderr.WriteLine($"maelstra prefs: {Printable.Quote(key)} holds {PreferenceText.Given(value.ToString())} ({note})");
            return 0;
        }
        if (info != null)
        {
            stdout.WriteLine(PreferenceText.ShowDefault(info));
            return 0;
        }
        stderr.WriteLine($"maelstra prefs: '{Printable.Quote(key)}' is not stored and is not a wallpaper key (see \"maelstra prefs list\")");
        return ExitStatus.UsageError;
    }

    /// <summary>
    /// The type is settled first, then the text is read, and editing starts after both succeed, so
    /// refused input returns before the store is changed.
    /// </summary>
    private static int Set(PreferenceStore store, string key, string text, PreferenceType? givenType, TextWriter stdout, TextWriter stderr)
    {
        PreferenceType type;
        var info = DesktopPreferenceKeys.Find(key);
        if (info != null)
        {
            // Naming the type the table already gives is accepted; a different one is refused, as
            // the wallpaper would not read the result.
            if (givenType is { } g && g != info.StoredType)
            {
                stderr.WriteLine($"maelstra prefs: --type {g.Name()} does not fit {Printable.Quote(key)}, which takes {PreferenceText.Takes(info)}: leave --type out");
                return ExitStatus.UsageError;
            }
            type = info.StoredType;
        }
        else if (givenType is { } g)
            type = g;
        else
        {
            stderr.WriteLine($"maelstra prefs: '{Printable.Quote(key)}' is not a wallpaper key (keys are case-sensitive, see \"maelstra prefs list\"); give --type to store it anyway");
            return ExitStatus.UsageError;
        }

        // The quoted key is for the message; the store gets the key as typed.
        if (!PreferenceText.TryRead(info, Printable.Quote(key), type, text, out var value, out var problem))
        {
            stderr.WriteLine($"maelstra prefs: {problem}");
            return ExitStatus.UsageError;
        }
        store.StartEditing();
        store.Put(key, value);
        // A file that would grow too big counts as a value the command cannot take (2); another
        // failed save is 1.
        if (!store.FinishEditing())
            return store.LastSaveWasTooBig ? ExitStatus.UsageError : 1;
        // Echoes the value as read, not as typed: 0xff1a2b3c for a colour key prints "#1A2B3C
        // (colour)".
        var shown = info is null ? $"{value} ({PreferenceText.Kind(type)})" : $"{PreferenceText.Show(info, value)} ({PreferenceText.Kind(info)})";
        stdout.WriteLine($"{Printable.Escape(key)} = {Printable.Escape(shown)}");
        return 0;
    }

    /// <summary>Clears the store and tells the running wallpapers; 1 when one of them did not take the reset.</summary>
    private static int Reset(PreferenceStore store, HostPaths paths, TextWriter stdout, TextWriter stderr)
    {
        // Counted before clearing, as the entries are gone afterwards.
        var count = store.Entries().Count;
        // Stops before any message is sent, so wallpapers are not told to start over when the
        // clearing failed.
        if (!store.ClearAll())
            return 1;
        ControlChannel.Delivery delivery;
        try
        {
            delivery = ControlChannel.Send(paths.ControlDir, AndroidPreferences.ResetEventName);
        }
        catch (IOException e)
        {
            // The file is already cleared at this point, so the count is still reported although
            // the status is 1.
            stdout.WriteLine($"cleared {count} preference(s)");
            stderr.WriteLine($"maelstra prefs: cannot tell running wallpapers to start over: {Printable.Line(e.Message)}");
            return 1;
        }
        var (told, refused, silent) = delivery;
        // With nobody told, an empty text leaves the explanation to the error line below, unless
        // there was nobody to tell.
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
        // With 2 silent and 1 refusing, the line reads "2 running wallpapers did not answer (they
        // may be busy or stuck) and 1 running wallpaper refused the reset, so they do not start
        // over".
        var unheard = new List<string>();
        if (silent > 0)
            unheard.Add(silent == 1 ? "1 running wallpaper did not answer (it may be busy or stuck)" : $"{silent} running wallpapers did not answer (they may be busy or stuck)");
        if (refused > 0)
            unheard.Add(refused == 1 ? "1 running wallpaper refused the reset" : $"{refused} running wallpapers refused the reset");
        stderr.WriteLine($"maelstra prefs: {string.Join(" and ", unheard)}, so {(refused + silent == 1 ? "it does" : "they do")} not start over");
        return 1;
    }
}
