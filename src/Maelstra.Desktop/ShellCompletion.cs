/*
 * Writes a completion script for bash, zsh or fish from the command tree. Create makes the
 * command; when it runs, Script flattens the tree into one Node per visible command, CasesOf turns
 * the nodes into keyed tables, and Posix or Fish prints those tables between fixed pieces of shell
 * code. The two sides meet in the keys: a command's place is its path with a leading space, such
 * as " completion", and the generated script builds the same string while it walks the typed
 * words. A key whose form changes in CasesOf must change in both writers too.
 */
using System.CommandLine;
using System.CommandLine.Completions;
using System.Text;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Files;

namespace Maelstra.Desktop;

/// <summary>
/// <c>maelstra completion bash|zsh|fish</c>: a completion script written out from the command tree. The
/// script holds every command, option and fixed value itself, so completing runs no program: it works
/// without the .NET SDK and costs nothing at each Tab. Values named FILE or PATH complete as files, DIR
/// as folders.
/// </summary>
public static class ShellCompletion
{
    /// <summary>The command's word on the command line.</summary>
    public const string Name = "completion";

    public const string Usage = """
        usage: maelstra completion bash|zsh|fish
          prints a script that completes maelstra's commands, options and values in that shell:
            bash   source it from ~/.bashrc, or save it as ~/.local/share/bash-completion/completions/maelstra
            zsh    save it as _maelstra in a folder of $fpath, or source it after compinit
            fish   save it as ~/.config/fish/completions/maelstra.fish
        example:
          maelstra completion fish > ~/.config/fish/completions/maelstra.fish
        """;

    /// <summary>
    /// Both what the SHELL argument accepts and what the script offers for it. A shell added here
    /// also needs an arm in Script, which otherwise throws, and a mention in the usage and error
    /// texts, which spell the names out.
    /// </summary>
    public static readonly IReadOnlyList<string> Shells = ["bash", "zsh", "fish"];

    /// <summary>
    /// The root is only held here and walked when the command runs, so commands added to it after
    /// this call still reach the script.
    /// </summary>
    public static Command Create(Command root)
    {
        var shell = new Argument<string>("SHELL")
        {
            CustomParser = result => Shells.Contains(result.Tokens[0].Value)
                ? result.Tokens[0].Value
                : Refused(result, $"completion wants bash, zsh or fish, not '{Printable.Quote(result.Tokens[0].Value)}'"),
        };
        // ValuesOf reads these sources when the script is written, so "maelstra completion"
        // completes its own argument from the same list the parser checks.
        shell.CompletionSources.Clear();
        shell.CompletionSources.Add(_ => Shells);
        var command = new ProgramCommand(Name, Usage, (_, word) => word is null
            ? "completion wants a shell: bash, zsh or fish"
            : $"completion takes one shell, not {word}") { shell };
        // Written to the invocation's configured output rather than straight to the console, so a
        // caller that sets another writer receives the script.
        command.SetAction(result =>
        {
            result.InvocationConfiguration.Output.Write(Script(root, result.GetRequiredValue(shell)));
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The error recorded on the result is what refuses the word; the returned string only
    /// satisfies the parser's return type.
    /// </summary>
    private static string Refused(System.CommandLine.Parsing.ArgumentResult result, string message)
    {
        result.AddError(message);
        return "";
    }

    /// <summary>The script for <paramref name="shell"/> (bash, zsh or fish) completing the commands under <paramref name="root"/>.</summary>
    public static string Script(Command root, string shell)
    {
        // Nodes is a lazy iterator and CasesOf goes over the tree several times, so it is walked
        // once into a list. The root's place is empty, which gives its children their leading
        // space.
        var tree = Nodes(root, "", []).ToList();
        return shell switch
        {
            "bash" => Bash(tree),
            "zsh" => Zsh(tree),
            "fish" => Fish(tree),
            _ => throw new ArgumentException($"no completion for {shell}", nameof(shell)),
        };
    }

    /// <summary>What completing one word needs to know of a command: its place, sub-commands, options and arguments.</summary>
    private sealed record Node(string At, IReadOnlyList<string> Commands, IReadOnlyList<Option> Options, IReadOnlyList<Argument> Arguments);

    /// <summary>What a value completes to: fixed words, and files ("f") or folders ("d").</summary>
    private sealed record Values(IReadOnlyList<string> Words, string Files);

    /// <summary>Every command under <paramref name="command"/>, each with the options it takes, recursive ones from above included.</summary>
    private static IEnumerable<Node> Nodes(Command command, string at, IReadOnlyList<Option> inherited)
    {
        // The command's own options come first and DistinctBy keeps the first of a name, so an own
        // option wins over an inherited one with the same name.
        IReadOnlyList<Option> options = [.. command.Options.Where(o => !o.Hidden).Concat(inherited).DistinctBy(o => o.Name)];
        // A hidden command is dropped here before the recursion, and everything beneath it goes
        // with it.
        var subcommands = command.Subcommands.Where(c => !c.Hidden).ToList();
        yield return new Node(at, [.. subcommands.Select(c => c.Name)], options, [.. command.Arguments.Where(a => !a.Hidden)]);
        // Taken from the merged list, not from the command's own options, so a recursive option of
        // the root reaches grandchildren as well as children.
        var passedOn = options.Where(o => o.Recursive).ToList();
        foreach (var sub in subcommands)
        {
            foreach (var node in Nodes(sub, $"{at} {sub.Name}", passedOn))
                yield return node;
        }
    }

    /// <summary>
    /// Judged by the maximum, so an option whose value may be left out counts too: the script takes
    /// the word after it as its value.
    /// </summary>
    private static bool TakesValue(Option option) => option.Arity.MaximumNumberOfValues > 0;

    /// <summary>
    /// Asks the sources once, with an empty context, so the answers are fixed at the moment the
    /// script is written and cannot depend on what the user has typed. The value's name decides on
    /// files, matching capitals anywhere in it: "PATH" gives "f", "SHELL" gives none, and a name
    /// with both DIR and PATH gives "d" because DIR is tried first. The letters double as compgen's
    /// own flags in the bash script.
    /// </summary>
    private static Values ValuesOf(IEnumerable<Func<CompletionContext, IEnumerable<CompletionItem>>> sources, string? valueName)
    {
        var words = sources.SelectMany(source => source(CompletionContext.Empty)).Select(item => item.Label).ToList();
        var name = valueName ?? "";
        var files = name.Contains("DIR", StringComparison.Ordinal) ? "d"
            : name.Contains("PATH", StringComparison.Ordinal) || name.Contains("FILE", StringComparison.Ordinal) ? "f"
            : "";
        return new Values(words, files);
    }

    /// <summary>The cases a script needs, as (pattern, values) pairs, with patterns in the scripts' own form.</summary>
    private sealed record Cases(
        IReadOnlyList<string> CommandSteps,
        IReadOnlyList<string> ValueOptions,
        IReadOnlyList<(string At, Values Values)> OptionValues,
        IReadOnlyList<(string At, string Words)> OptionsAt,
        IReadOnlyList<(string At, Values Values)> WordsAt,
        IReadOnlyList<(string At, string Previous, Values Values)> WordsAfter);

    /// <summary>
    /// Builds the keys the scripts compare with. Steps and options use "place word", as in "
    /// completion"; positions use "place:index", as in " completion:0" for the SHELL argument.
    /// </summary>
    private static Cases CasesOf(IReadOnlyList<Node> tree)
    {
        var steps = tree.SelectMany(n => n.Commands.Select(c => $"{n.At} {c}")).ToList();
        // Includes options with nothing to offer: the script must still recognise them, or it
        // would count their value as a word of the command.
        var valueOptions = tree.SelectMany(n => n.Options.Where(TakesValue).Select(o => $"{n.At} {o.Name}")).ToList();
        var optionValues = tree.SelectMany(n => n.Options.Where(TakesValue)
            .Select(o => ($"{n.At} {o.Name}", ValuesOf(o.CompletionSources, o.HelpName)))).ToList();
        var optionsAt = tree.Select(n => (n.At, string.Join(' ', n.Options.Select(o => o.Name)))).ToList();
        var wordsAt = new List<(string, Values)>();
        var wordsAfter = new List<(string, string, Values)>();
        foreach (var node in tree)
        {
            for (var i = 0; i < node.Arguments.Count; i++)
            {
                // Words that depend on the word before. Previous words with an empty list are left
                // out, so that the script falls through to the general entry for the same
                // position.
                if (node.Arguments[i] is ValuesAfter after)
                    wordsAfter.AddRange(after.ByPrevious.Where(p => p.Value.Count > 0).Select(p => ($"{node.At}:{i}", p.Key, new Values(p.Value, ""))));
                var values = ValuesOf(node.Arguments[i].CompletionSources, node.Arguments[i].HelpName ?? node.Arguments[i].Name);
                // The first word may be a sub-command or an argument, so position 0 offers both,
                // sub-commands first.
                wordsAt.Add(($"{node.At}:{i}", i == 0 ? values with { Words = [.. node.Commands, .. values.Words] } : values));
            }
            // Without arguments the loop above adds nothing, so the sub-commands need an entry of
            // their own. A command with neither gets none, and the script offers its options
            // instead.
            if (node.Arguments.Count == 0 && node.Commands.Count > 0)
                wordsAt.Add(($"{node.At}:0", new Values(node.Commands, "")));
        }
        return new Cases(steps, valueOptions, optionValues, optionsAt, wordsAt, wordsAfter);
    }

    /// <summary>A word in single quotes for any of the three shells.</summary>
    private static string Quote(string word) => "'" + word.Replace("'", @"'\''") + "'";

    /// <summary>
    /// One quoted string that the shell splits again, by compgen -W in bash and by ${=list} in zsh,
    /// so a word must hold no space. Fish gets each word quoted separately instead.
    /// </summary>
    private static string Words(IEnumerable<string> words) => Quote(string.Join(' ', words));

    private static string Bash(IReadOnlyList<Node> tree) => Posix(tree, "bash");

    private static string Zsh(IReadOnlyList<Node> tree) => Posix(tree, "zsh");

    /// <summary>bash and zsh share the walk over the words typed so far; only reading the words and offering the answers differ.</summary>
    private static string Posix(IReadOnlyList<Node> tree, string shell)
    {
        var cases = CasesOf(tree);
        var bash = shell == "bash";
        var s = new StringBuilder();
        // Zsh's compinit looks for this tag on the first line of a file in $fpath, so nothing may
        // be written before it.
        if (!bash)
            s.AppendLine("#compdef maelstra");
        s.AppendLine($"# {shell} completion for maelstra, written by \"maelstra completion {shell}\" from its command tree");
        s.AppendLine("_maelstra()");
        s.AppendLine("{");
        // Bash counts its words from 0 and zsh from 1. The loop below therefore starts at 1 or 2,
        // past the program's name, and stops before the word under the cursor.
        s.AppendLine(bash
            ? "    local cur=\"${COMP_WORDS[COMP_CWORD]}\" last=$COMP_CWORD"
            : "    local cur=\"${words[CURRENT]}\" last=$CURRENT");
        s.AppendLine("    local at=\"\" value=\"\" n=0 i word previous=\"\" list=\"\" files=\"\" options=\"\"");
        s.AppendLine(bash ? "    for ((i = 1; i < last; i++)); do" : "    for ((i = 2; i < last; i++)); do");
        s.AppendLine(bash ? "        word=\"${COMP_WORDS[i]}\"" : "        word=\"${words[i]}\"");
        s.AppendLine("""
                    if [[ -n $value ]]; then
                        value=""
                        continue
                    fi
                    if ((n == 0)); then
                        case "$at $word" in
            """);
        // Tried only while n is 0, so a sub-command's name after a counted word is an ordinary
        // word. For "maelstra completion fi", at becomes " completion" and n stays 0, so the last
        // case sees " completion:0:" and offers bash, zsh and fish. The tree must hold a
        // sub-command, as a case arm without a pattern does not parse.
        s.AppendLine($"                {string.Join('|', cases.CommandSteps.Select(Quote))}) at=\"$at $word\"; continue ;;");
        s.AppendLine("""
                        esac
                    fi
                    case "$at $word" in
            """);
        // Remembers the option so that the next turn of the loop skips its value. If the loop ends
        // with value still set, the word under the cursor is that value.
        s.AppendLine($"            {string.Join('|', cases.ValueOptions.Select(Quote))}) value=\"$word\" ;;");
        s.AppendLine("""
                        -*) ;;
                        *) n=$((n + 1)); previous="$word" ;;
                    esac
                done
                case "$at" in
            """);
        foreach (var (at, words) in cases.OptionsAt)
            s.AppendLine($"        {Quote(at)}) options={Words([words])} ;;");
        s.AppendLine("""
                esac
                if [[ -n $value ]]; then
                    case "$at $value" in
            """);
        // An option with neither words nor files gets no arm; list and files then stay empty and
        // nothing is offered, since the fallback to options belongs to the other branch.
        foreach (var (at, values) in cases.OptionValues.Where(v => v.Values.Words.Count > 0 || v.Values.Files.Length > 0))
            s.AppendLine($"            {Quote(at)}) list={Words(values.Words)}; files={Quote(values.Files)} ;;");
        s.AppendLine("""
                    esac
                elif [[ $cur == -* ]]; then
                    list="$options"
                else
                    case "$at:$n:$previous" in
            """);
        // A value that depends on the word before it first, then the words of the place alone.
        foreach (var (at, previous, values) in cases.WordsAfter)
            s.AppendLine($"            {Quote($"{at}:{previous}")}) list={Words(values.Words)}; files='' ;;");
        // The star stands outside the quotes to act as a pattern for whatever word came before.
        // The colon ahead of it keeps position 1 from matching position 10.
        foreach (var (at, values) in cases.WordsAt.Where(w => w.Values.Words.Count > 0 || w.Values.Files.Length > 0))
            s.AppendLine($"            {Quote(at + ":")}*) list={Words(values.Words)}; files={Quote(values.Files)} ;;");
        s.AppendLine("""
                    esac
                    [[ -z $list && -z $files ]] && list="$options"
                fi
            """);
        if (bash)
        {
            // IFS changes only after the word list is done: compgen -W splits that list at spaces,
            // while file names must be split at line ends alone to keep their own spaces.
            s.AppendLine("""
                    COMPREPLY=($(compgen -W "$list" -- "$cur"))
                    if [[ -n $files ]]; then
                        local IFS=$'\n'
                        COMPREPLY+=($(compgen -"$files" -- "$cur"))
                        compopt -o filenames 2>/dev/null
                    fi
                }
                complete -F _maelstra maelstra
                """);
        }
        else
        {
            // Zsh does not split a plain variable, hence ${=list}. Loaded from $fpath, the file's
            // body runs as the first completion and must call the function itself; sourced, it
            // only registers it.
            s.AppendLine("""
                    [[ -n $list ]] && compadd -- ${=list}
                    if [[ $files == f ]]; then
                        _files
                    elif [[ $files == d ]]; then
                        _files -/
                    fi
                    return 0
                }
                if [[ $zsh_eval_context[-1] == loadautofunc ]]; then
                    _maelstra "$@"
                else
                    compdef _maelstra maelstra
                fi
                """);
        }
        return s.ToString();
    }

    /// <summary>
    /// The same walk as in Posix, written out again in fish's syntax: a change to the rules there
    /// has to be repeated here.
    /// </summary>
    private static string Fish(IReadOnlyList<Node> tree)
    {
        var cases = CasesOf(tree);
        var s = new StringBuilder();
        s.AppendLine("# fish completion for maelstra, written by \"maelstra completion fish\" from its command tree");
        // The words before the cursor come without the program's name, cut off by [2..-1], and cur
        // holds the word under the cursor up to the cursor.
        s.AppendLine("""
            function __maelstra_complete
                set -l at ""
                set -l value ""
                set -l n 0
                set -l previous ""
                set -l cur (commandline -ct)
                for word in (commandline -opc)[2..-1]
                    if test -n "$value"
                        set value ""
                        continue
                    end
                    if test $n -eq 0
                        switch "$at $word"
            """);
        s.AppendLine($"                case {string.Join(' ', cases.CommandSteps.Select(Quote))}");
        s.AppendLine("""
                                set at "$at $word"
                                continue
                        end
                    end
                    switch "$at $word"
            """);
        s.AppendLine($"            case {string.Join(' ', cases.ValueOptions.Select(Quote))}");
        s.AppendLine("""
                            set value $word
                        case '-*'
                        case '*'
                            set n (math $n + 1)
                            set previous $word
                    end
                end
                set -l options
                switch "$at"
            """);
        // Fish keeps real lists, so the joined names are split again and quoted one by one.
        foreach (var (at, words) in cases.OptionsAt)
            s.AppendLine($"        case {Quote(at)}\n            set options {string.Join(' ', words.Split(' ').Select(Quote))}");
        s.AppendLine("""
                end
                set -l list
                set -l files ""
                if test -n "$value"
                    switch "$at $value"
            """);
        foreach (var (at, values) in cases.OptionValues.Where(v => v.Values.Words.Count > 0 || v.Values.Files.Length > 0))
            s.AppendLine($"            case {Quote(at)}\n                set list {string.Join(' ', values.Words.Select(Quote))}\n                set files {Quote(values.Files)}");
        s.AppendLine("""
                    end
                else if string match -q -- '-*' "$cur"
                    set list $options
                else
                    switch "$at:$n:$previous"
            """);
        foreach (var (at, previous, values) in cases.WordsAfter)
            s.AppendLine($"            case {Quote($"{at}:{previous}")}\n                set list {string.Join(' ', values.Words.Select(Quote))}\n                set files ''");
        // Here the star belongs inside the quotes: fish's case matches it as a pattern, whereas a
        // bare one would be expanded to file names first.
        foreach (var (at, values) in cases.WordsAt.Where(w => w.Values.Words.Count > 0 || w.Values.Files.Length > 0))
            s.AppendLine($"            case {Quote(at + ":*")}\n                set list {string.Join(' ', values.Words.Select(Quote))}\n                set files {Quote(values.Files)}");
        // The -f turns off fish's own file completion, so paths appear only through the calls for
        // f and d. The single quotes around the call make fish run it at each completion instead
        // of once on loading.
        s.AppendLine("""
                    end
                    if test -z "$list" -a -z "$files"
                        set list $options
                    end
                end
                printf '%s\n' $list
                switch "$files"
                    case f
                        __fish_complete_path "$cur"
                    case d
                        __fish_complete_directories "$cur"
                end
            end
            complete -c maelstra -f -a '(__maelstra_complete)'
            """);
        return s.ToString();
    }
}
