using System.CommandLine;
using System.CommandLine.Invocation;

namespace Maelstra.Desktop.Commands;

/// <summary>
/// The help hook: <c>--help</c> prints the plain usage text of the command it follows, or
/// <paramref name="topUsage"/> above every <see cref="ProgramCommand"/>.
/// </summary>
internal sealed class UsageAction(string topUsage) : SynchronousCommandLineAction
{
    // Asking for help after a mistake still shows the help, as the library's own help does.
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        var usage = ProgramCommand.Of(parseResult.CommandResult.Command)?.Help ?? topUsage;
        ProgramCommand.WriteUsage(parseResult.InvocationConfiguration.Output, usage);
        return 0;
    }
}
