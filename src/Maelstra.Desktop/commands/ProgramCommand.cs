using System.CommandLine;
using System.CommandLine.Help;

namespace Maelstra.Desktop.Commands;

/// <summary>
/// A command of this program that speaks for itself: the usage text its <c>--help</c> prints, and the
/// one line it gives for a word it does not take. Its sub-commands speak through it.
/// </summary>
public sealed class ProgramCommand : Command
{
    /// <param name="refuse">
    /// The line for a word that the command, or the sub-command it is given, does not take (already
    /// quoted), or for a missing one (null).
    /// </param>
    /// <param name="help">What <c>--help</c> prints, when more than <paramref name="usage"/>: what the command does, with an example.</param>
    public ProgramCommand(string name, string usage, Func<Command, string?, string> refuse, string? help = null)
        : base(name)
    {
        Usage = usage;
        Help = help ?? usage;
        Refuse = refuse;
        // Its own help, so the command parses alone too, as its tests and autostart use it.
        Add(new HelpOption("--help", "-h") { Action = new UsageAction(Help), Recursive = true });
    }

    public string Usage { get; }

    /// <summary>What <c>--help</c> prints: the usage, and what the command does with an example.</summary>
    public string Help { get; }

    public Func<Command, string?, string> Refuse { get; }

    /// <summary>What an error line starts with, before the colon.</summary>
    public string ErrorPrefix { get; init; } = "maelstra";

    /// <summary>Whether the usage text follows an error line.</summary>
    public bool UsageAfterError { get; init; }

    /// <summary>Writes the usage text, ending its last line.</summary>
    public static void WriteUsage(TextWriter writer, string usage) => writer.Write(usage.EndsWith('\n') ? usage : usage + "\n");

    /// <summary>The nearest command at or above <paramref name="command"/> that speaks for it; null at the top.</summary>
    public static ProgramCommand? Of(Command command)
    {
        for (Symbol? symbol = command; symbol is not null; symbol = symbol.Parents.FirstOrDefault())
        {
            if (symbol is ProgramCommand owner)
                return owner;
        }
        return null;
    }
}
