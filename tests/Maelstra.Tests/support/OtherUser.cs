namespace Maelstra.Tests.Support;

/// <summary>
/// Another user on this machine, for tests of what the program does in folders it shares or that are
/// someone else's: nobody (65534). Tests run as root, who can give files to that user and run the real
/// program as that user.
/// </summary>
public static class OtherUser
{
    public const uint Id = 65534;

    public static bool CallerIsRoot => Environment.UserName == "root";

    /// <summary>Skips the test unless it runs as root, which alone can give a file to another user.</summary>
    public static void RequireRoot() => Skip.IfNot(CallerIsRoot, "only root can give files to another user");

    /// <summary>Gives the entries at <paramref name="paths"/> themselves (a link, not what it points to) to the other user.</summary>
    public static void Give(params string[] paths) => Chown($"{Id}:{Id}", paths);

    /// <summary>Gives the entries at <paramref name="paths"/> themselves to root.</summary>
    public static void GiveToRoot(params string[] paths) => Chown("0:0", paths);

    private static void Chown(string owner, string[] paths)
    {
        var run = DesktopProgram.RunCommand("chown", ["-h", owner, .. paths]);
        Assert.True(run.ExitCode == 0, $"chown {owner}: {run.Error}");
    }

    /// <summary>The owner, group and mode of the entry at <paramref name="path"/> itself, as <c>stat</c> says them: "65534:65534 644".</summary>
    public static string OwnerAndMode(string path)
    {
        var run = DesktopProgram.RunCommand("stat", ["-c", "%u:%g %a", path]);
        Assert.True(run.ExitCode == 0, $"stat {path}: {run.Error}");
        return run.Output.Trim();
    }

    /// <summary>Runs the built program as the other user, with a home folder it owns and no session runtime folder.</summary>
    public static ProgramRun RunProgram(IEnumerable<string> args, string home)
    {
        Give(home);
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, [RuntimeFolder.Variable] = null };
        // Started in its home: the test's own folder may be one only root can enter.
        return DesktopProgram.RunCommand("setpriv",
            [$"--reuid={Id}", $"--regid={Id}", "--clear-groups", "env", "-C", home, .. Command, .. args], environment);
    }

    private static readonly Lazy<IReadOnlyList<string>> s_reachable = new(ReachableCommand);

    /// <summary>How the other user starts the built program (see <see cref="ReachableCommand"/>).</summary>
    public static IReadOnlyList<string> Command => s_reachable.Value;

    /// <summary>
    /// The program as the other user can start it. A checkout may sit under a folder only root can enter
    /// (a fresh clone in a private temporary folder), so the built program is copied once to a folder
    /// everyone can read; a program named by the test run (the packaged one) is used where it is.
    /// </summary>
    private static IReadOnlyList<string> ReachableCommand()
    {
        var command = DesktopProgram.Command;
        if (command.Count != 2 || command[1] != DesktopProgram.AssemblyPath)
            return command;
        var copy = Directory.CreateTempSubdirectory("maelstra-other-user-").FullName;
        var run = DesktopProgram.RunCommand("cp", ["-r", Path.GetDirectoryName(DesktopProgram.AssemblyPath) + "/.", copy]);
        Assert.True(run.ExitCode == 0, $"cp: {run.Error}");
        DesktopProgram.RunCommand("chmod", ["-R", "a+rX", copy]);
        return [command[0], Path.Combine(copy, Path.GetFileName(DesktopProgram.AssemblyPath))];
    }
}
