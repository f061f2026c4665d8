using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Reflection;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Settings;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop;

/// <summary>
/// Every command and option of the program as one tree, parsed by System.CommandLine. Mistakes are one
/// line on standard error in the program's own words and status 2; <c>--help</c> prints the plain usage
/// text of the command it follows.
/// </summary>
public static class CommandTree
{
    public const string MonitorsUsage = "usage: maelstra monitors";

    // Words are taken as given: no "@file" expansion, no bundled single-letter options.
    private static readonly ParserConfiguration s_parsing = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>The version of the project file, without the build's source revision.</summary>
    public static string Version =>
        typeof(CommandTree).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "unknown";

    /// <summary>The program: the wallpaper's options, and its commands.</summary>
    public static Command Create()
    {
        // A plain command, not the library's root: no help, version or "[directive]" words of its own.
        var root = new Command("maelstra");
        root.Add(new HelpOption("--help", "-h") { Action = new UsageAction(), Recursive = false });
        root.Add(new Option<bool>("--version") { Arity = ArgumentArity.Zero, Action = new PrintVersion() });
        var wallpaper = new WallpaperOptions(root);
        root.SetAction(result => Program.RunWallpaper(wallpaper.Bind(result)));

        root.Add(PrefsCommand.Create(dir => HostPaths.Resolve(dir)));
        root.Add(SettingsProgram.Create());
        root.Add(SceneCommand.Create());
        var monitors = new ProgramCommand("monitors", MonitorsUsage, (_, word) => $"monitors takes no arguments, not {word}");
        monitors.SetAction(result =>
            WaylandMonitors.Print(result.InvocationConfiguration.Output, result.InvocationConfiguration.Error ?? Console.Error)
            ?? (DisplayProbe.Problem() is { } noDisplay ? Program.Fail(noDisplay, Program.UsageError) : Monitors.Print(result.InvocationConfiguration.Output)));
        root.Add(monitors);
        root.Add(Autostart.Create());
        root.Add(ShellCompletion.Create(root));
        return root;
    }

    public static ParseResult Parse(Command command, IReadOnlyList<string> args) => command.Parse(args, s_parsing);

    /// <summary>Parses <paramref name="args"/> with <paramref name="command"/> and runs what they ask for; the exit status.</summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var result = Parse(command, args);
        // The parser sets a leading "[word]" aside as a directive of its own; this program has none.
        if (result.Tokens.FirstOrDefault(t => t.Type == TokenType.Directive) is { } directive)
            return Report(ProgramCommand.Of(result.CommandResult.Command), RefuseAtTop($"'{Printable.Quote(directive.Value)}'"), stderr);
        if (result.Action is UsageAction)
            return result.Invoke(Invocation(stdout, stderr));
        if (result.Errors.Count > 0)
            return Report(ProgramCommand.Of(result.CommandResult.Command), Explain(result), stderr);
        // Said of the whole command line, not of the command.
        if (OptionBeforeCommand(result) is { } misplaced)
            return Report(null, misplaced, stderr);
        return result.Invoke(Invocation(stdout, stderr));
    }

    // Exceptions reach the program's own handler, and signals stay the program's to handle.
    private static InvocationConfiguration Invocation(TextWriter stdout, TextWriter stderr) => new()
    {
        Output = stdout,
        Error = stderr,
        EnableDefaultExceptionHandler = false,
        ProcessTerminationTimeout = null,
    };


    /// <summary>The one line for the first thing wrong with a parse.</summary>
    private static string Explain(ParseResult result)
    {
        var command = result.CommandResult.Command;
        var owner = ProgramCommand.Of(command);
        var error = result.Errors[0];
        switch (error.SymbolResult)
        {
            case OptionResult { Tokens.Count: 0 } option:
                return $"option {option.Option.Name} needs a value (see --help)";
            case OptionResult { Tokens.Count: > 1 } option:
                return $"option {option.Option.Name} is given more than once; give it once";
            case ArgumentResult { Tokens.Count: 0 }:
                return owner?.Refuse(command, null) ?? error.Message;
            case CommandResult when result.UnmatchedTokens.Count > 0:
                var word = $"'{Printable.Quote(result.UnmatchedTokens[0])}'";
                return owner?.Refuse(command, word) ?? RefuseAtTop(word);
            default:
                return error.Message;
        }
    }

    private static string RefuseAtTop(string word) =>
        word.StartsWith("'-", StringComparison.Ordinal) ? $"unknown option {word} (see --help)" : $"unknown command {word} (see --help)";

    /// <summary>A wallpaper option given before a command's name would be dropped without a word: it is refused.</summary>
    private static string? OptionBeforeCommand(ParseResult result)
    {
        if (result.CommandResult == result.RootCommandResult)
            return null;
        var early = result.RootCommandResult.Children.OfType<OptionResult>().FirstOrDefault(o => !o.Implicit);
        var command = result.RootCommandResult.Children.OfType<CommandResult>().FirstOrDefault()?.Command.Name;
        return early?.IdentifierToken is { } token
            ? $"'{Printable.Quote(token.Value)}' is a wallpaper option: a command's options follow its name (see \"maelstra {command} --help\")"
            : null;
    }

    private static int Report(ProgramCommand? owner, string message, TextWriter stderr)
    {
        stderr.WriteLine($"{owner?.ErrorPrefix ?? "maelstra"}: {Printable.Line(message)}");
        if (owner is { UsageAfterError: true })
            ProgramCommand.WriteUsage(stderr, owner.Usage);
        return Program.UsageError;
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }
}
